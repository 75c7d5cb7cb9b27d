using System.Collections;

namespace Rollbeat.Platform;

/// <summary>A running iterator owned by a behaviour; a handle to stop it.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WakeTime;          // resume at or after this time (when waiting)
    internal WaitUntil? Until;
    internal bool Running = true;
    internal bool Waiting;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsRunning => Running;
}
