using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>
/// How a sprite is drawn: main colour ("_Color"), an optional tint colour ("_TintColor"), the main texture
/// ("_MainTex") with its offset and scale. The drawn colour is the main colour times the tint colour.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string TintColorProperty = "_TintColor";
    public const string MainTexProperty = "_MainTex";

    private Vector4 _tint = Vector4.One;

    /// <summary>A plain sprite material with only a main colour.</summary>
    public Material()
    {
    }

    /// <summary>A material that also carries the tint colour property, as additive and particle looks do.</summary>
    public Material(bool hasTintColor) => HasTintColor = hasTintColor;

    /// <summary>A copy: same colours, texture and mapping.</summary>
    public Material(Material source)
    {
        color = source.color;
        _tint = source._tint;
        HasTintColor = source.HasTintColor;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        name = source.name;
    }

    public string name { get; set; } = "Sprite";

    public bool HasTintColor { get; }

    /// <summary>Main colour, straight RGBA 0..1.</summary>
    public Vector4 color = Vector4.One;

    public Texture? mainTexture;

    /// <summary>Added to the texture coordinates (0,0 bottom-left, 1,1 top-right) after scaling.</summary>
    public Vector2 mainTextureOffset;

    /// <summary>Multiplies the texture coordinates; (0.25, 1) shows a quarter of the picture's width.</summary>
    public Vector2 mainTextureScale = Vector2.One;

    public bool HasProperty(string property) => property switch
    {
        ColorProperty or MainTexProperty => true,
        TintColorProperty => HasTintColor,
        _ => false,
    };

    public Vector4 GetColor(string property)
    {
        if (property == ColorProperty) return color;
        if (property == TintColorProperty && HasTintColor) return _tint;
        return Vector4.Zero;
    }

    /// <summary>Sets a colour property; a property this material lacks is ignored, as on any shader.</summary>
    public void SetColor(string property, Vector4 value)
    {
        if (property == ColorProperty) color = value;
        else if (property == TintColorProperty && HasTintColor) _tint = value;
    }

    /// <summary>The colour the host draws with: main colour times tint colour.</summary>
    public Vector4 DrawColor => HasTintColor ? color * _tint : color;

    /// <summary>Alpha as a fade sees it: the tint's when there is one, else the main colour's.</summary>
    internal float FadeAlpha
    {
        get => HasTintColor ? _tint.W : color.W;
        set
        {
            if (HasTintColor) _tint.W = value;
            else color.W = value;
        }
    }
}
