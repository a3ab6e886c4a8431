namespace OrchardLink.Game.Board;

/// <summary>One level being played: its shape, group size, seconds and board model.</summary>
public class Games
{
    /// <summary>The play page.</summary>
    public object? root;

    /// <summary>The level's board of 0 and 1 values.</summary>
    public Arrays? map;

    /// <summary>Tiles per kind group.</summary>
    public int typeNum;

    /// <summary>Seconds on the level clock.</summary>
    public int time;

    /// <summary>The board model, made by <see cref="init"/>.</summary>
    public Kyodai? kyodai;

    /// <summary>Set <see cref="map"/>, <see cref="typeNum"/> and <see cref="time"/> before <see cref="init"/>.</summary>
    public Games(object? root) => this.root = root;

    /// <summary>Deals the board model from <see cref="map"/>.</summary>
    public void init()
    {
        if (map is null) throw new InvalidOperationException("Games.init needs the level's map first");
        kyodai = new Kyodai(root, map, 25, typeNum);
    }

    public void Dispose()
    {
        kyodai?.Dispose();
        kyodai = null;
        map = null;
    }
}
