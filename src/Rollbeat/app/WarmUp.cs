using System.Reflection;
using Rollbeat.Platform;
using System.Runtime.CompilerServices;

namespace Rollbeat.App;

/// <summary>
/// Compiles the game's own methods on background threads, so the frames that first wake the menu, the level
/// and the results do not stop to compile them: the first frame's while the window opens, the rest while the
/// start-up waits run.
/// </summary>
public static class WarmUp
{
    /// <summary>
    /// Compiles the types the window's first frame runs on the main thread (reading input, the first scene's frame,
    /// the renderer's first drawing) on a worker while the window opens: the first frame compiled about 220 methods
    /// itself, 18-20 ms of its 45-60. The game's other methods wait for <see cref="Start"/>: compiling all of them
    /// while the window opened made it open later.
    /// </summary>
    public static void BeforeFirstFrame()
    {
        var t = new Thread(() => { foreach (var type in FirstFrameTypes()) Prepare(type); }) { IsBackground = true, Name = "first-frame warm-up" };
        t.Start();
    }

    private static Type[] FirstFrameTypes() => new[]
    {
        typeof(Platform.Raylib.RaylibInput), typeof(InputState), typeof(ButtonEdges), typeof(Platform.Raylib.KeyMap), typeof(Platform.Raylib.PadReader),
        typeof(PadState), typeof(Platform.Raylib.WindowSettings), typeof(Platform.Raylib.Letterbox), typeof(FramePacing), typeof(Platform.Raylib.FrameStats),
        typeof(Game), typeof(World), typeof(Scheduler), typeof(BehaviourList), typeof(TweenEngine), typeof(MainThreadQueue), typeof(Coroutine), typeof(PlayGarbage),
        typeof(UiSystem), typeof(UiDrawItem), typeof(Node), typeof(Behaviour),
        typeof(Platform.Raylib.Renderer), typeof(Platform.Raylib.UiRenderer), typeof(Platform.Raylib.SpriteTextures), typeof(Platform.Raylib.ShownFrame),
        typeof(Platform.Raylib.StillLayer), typeof(Platform.Raylib.BarArt), typeof(OpenGame),
    };

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles the methods of <paramref name="type"/> and of the types nested in it (their lambdas, iterators and state machines).</summary>
    private static void Prepare(Type type)
    {
        PrepareOwn(type);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Prepare(nested);
    }

    private static void PrepareOwn(Type type)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
        }
    }

    public static void Start()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        t.Start();
    }

    private static void Run()
    {
        LowPriority.ForThisThread(10);
        Type[] types;
        try { types = typeof(WarmUp).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        // Nested types are among them: each is compiled once, as itself.
        foreach (var type in types) PrepareOwn(type);
    }
}
