namespace Rollbeat.Core;

/// <summary>One level of the catalogue.</summary>
public sealed class InfoDataLevel
{
    public readonly int id;
    public readonly string name;
    public readonly float speed;
    /// <summary>How a locked level is unlocked: 1 by a rewarded video, 2 by paying <see cref="price"/> diamonds.</summary>
    public readonly int type;
    public readonly int price;

    public InfoDataLevel(int idLevel, string nameMap, float speed, int type, int price)
    {
        id = idLevel; name = nameMap; this.speed = speed; this.type = type; this.price = price;
    }

    public override string ToString() => $"Level {id} '{name}' speed {speed} type {type} price {price}";
}
