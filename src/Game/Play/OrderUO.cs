namespace OrchardLink.Game.Play;

/// <summary>A cell and the kind the reshuffle dealt into it: where a gliding tile view is sent.</summary>
public class OrderUO
{
    public int row;
    public int col;
    public int type;

    public OrderUO(int row, int col, int type)
    {
        this.row = row;
        this.col = col;
        this.type = type;
    }
}
