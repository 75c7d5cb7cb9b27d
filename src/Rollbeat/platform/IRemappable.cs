namespace Rollbeat.Platform;

/// <summary>A value held by a behaviour that holds node references of its own and knows how to point them at a copy.</summary>
public interface IRemappable
{
    object Remap(Func<object, object> map);
}
