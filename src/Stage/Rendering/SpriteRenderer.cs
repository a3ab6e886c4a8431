using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>Draws its material's main texture centred on its object, sized at 200 pixels per world unit.</summary>
public sealed class SpriteRenderer : Component
{
    private Material[] _materials = [new Material()];
    private string _sortingLayerName = SortingLayers.Default;
    internal int LayerIndex;

    // Sort key of the last render pass, and whether it was drawn.
    internal float KeyDepth;
    internal bool KeyVisible;
    internal int SortedIndex = -1;

    // In the stage's list of renderers that may be drawn.
    internal bool InSorted;

    /// <summary>The first material; every renderer owns its materials (no sharing between renderers).</summary>
    public Material material
    {
        get => _materials[0];
        set => _materials[0] = value ?? new Material();
    }

    /// <summary>All materials; the first is the one drawn.</summary>
    public Material[] materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? value : [new Material()];
    }

    /// <summary>Shortcut for the main texture of the first material.</summary>
    public Texture? texture
    {
        get => material.mainTexture;
        set => material.mainTexture = value;
    }

    /// <summary>Shortcut for the main colour of the first material.</summary>
    public Vector4 color
    {
        get => material.color;
        set => material.color = value;
    }

    /// <summary>One of "Default", "GroundLayer", "win", "winAd", "FlowAd" (back to front).</summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            var idx = SortingLayers.IndexOf(value);
            if (idx < 0)
            {
                Log.Warn($"{gameObject?.name}: unknown sorting layer \"{value}\", drawn in Default");
                idx = 0;
                value = SortingLayers.Default;
            }
            _sortingLayerName = value;
            LayerIndex = idx;
        }
    }

    /// <summary>Order within the layer; higher is drawn later (in front).</summary>
    public int sortingOrder;

    /// <summary>Mirrors the picture horizontally or vertically.</summary>
    public bool flipX, flipY;

    /// <summary>World size of the drawn rectangle at scale 1: the texture's size times the texture scale.</summary>
    public Vector2 worldSize
    {
        get
        {
            var t = material.mainTexture;
            if (t == null) return Vector2.Zero;
            var s = material.mainTextureScale;
            return new Vector2(t.Width * MathF.Abs(s.X), t.Height * MathF.Abs(s.Y)) / Textures.PixelsPerUnit;
        }
    }
}

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string GroundLayer = "GroundLayer";
    public const string Win = "win";
    public const string WinAd = "winAd";
    public const string FlowAd = "FlowAd";

    public static readonly IReadOnlyList<string> Names = [Default, GroundLayer, Win, WinAd, FlowAd];

    /// <summary>The layer's place back to front, or -1 for an unknown name.</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Names.Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }
}
