namespace Rollbeat.Platform;

public enum SurfacePattern { Plain, Stripes, Dots, Checker, Swirl, Glow, Marble, Rings }

/// <summary>How a mesh looks: base colour, a second colour for its pattern, gloss and glow.</summary>
public sealed class Material
{
    public string name;
    public Color4 color = Color4.White;
    public Color4 secondColor = Color4.White;
    public SurfacePattern pattern = SurfacePattern.Plain;
    /// <summary>0 matte .. 1 mirror-like highlight.</summary>
    public float gloss = 0.6f;
    /// <summary>0 lit only by the light .. 1 glowing in its own colour.</summary>
    public float emission;

    public Material(string name = "Material") { this.name = name; }

    /// <summary>A private copy, so changing it leaves other users of the original untouched.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material({name})";
}
