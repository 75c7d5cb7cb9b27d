namespace Rollbeat.Platform;

/// <summary>
/// Which value of its subject a tween writes: a channel, and for positions the axes. Two tweens of
/// one subject collide when their channels match and their axes overlap (a move of x and a move of
/// y run side by side; a move of the whole position and a move of its z do not).
/// </summary>
internal readonly record struct TweenProperty(int Channel, int Axes)
{
    public const int X = 1, Y = 2, Z = 4, XY = X | Y, XYZ = X | Y | Z;

    /// <summary>Writes nothing: a wait.</summary>
    public static readonly TweenProperty None = new(0, 0);
    public static TweenProperty Position(int axes) => new(1, axes);
    public static readonly TweenProperty Scale = new(2, XYZ);
    public static readonly TweenProperty Colour = new(3, XYZ);
    public static readonly TweenProperty Text = new(4, XYZ);

    public bool Collides(TweenProperty other) => Channel != 0 && Channel == other.Channel && (Axes & other.Axes) != 0;
}
