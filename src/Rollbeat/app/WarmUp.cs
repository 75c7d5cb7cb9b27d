using System.Reflection;
using Rollbeat.Platform;
using System.Runtime.CompilerServices;

namespace Rollbeat.App;

/// <summary>
/// Compiles the game's own methods on a background thread while the start-up waits run, so the frames that
/// first wake the menu, the level and the results do not stop to compile them.
/// </summary>
public static class WarmUp
{
    public static void Start()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        t.Start();
    }

    private static void Run()
    {
        LowPriority.ForThisThread(10);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Type[] types;
        try { types = typeof(WarmUp).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
            }
        }
    }
}
