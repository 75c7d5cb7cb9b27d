using Rollbeat.Ads;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Ads;

/// <summary>Notes every effect the ad manager asks for, and whether it came on the main loop.</summary>
public sealed class RecordingAdEffects : IAdEffects
{
    private readonly List<string> _calls = new();
    public int OffMainLoop;
    /// <summary>The game whose main loop the effects should run on.</summary>
    public World? World;
    /// <summary>Runs inside each effect, after it is noted (to report from another thread mid-effect).</summary>
    public Action<string>? During;

    public List<string> Calls { get { lock (_calls) return _calls.ToList(); } }
    public int Count(string call) { lock (_calls) return _calls.Count(c => c == call); }
    public void Clear() { lock (_calls) _calls.Clear(); }

    private void Note(string call)
    {
        if (World is not { OnMainThread: true }) Interlocked.Increment(ref OffMainLoop);
        lock (_calls) _calls.Add(call);
        During?.Invoke(call);
    }

    public void StartUpDone() => Note("StartUpDone");
    public void ShowResults() => Note("ShowResults");
    public void UnlockLevel(int levelId) => Note($"UnlockLevel {levelId}");
    public void PlayRewardSound() => Note("PlayRewardSound");
    public void AddDiamonds(int amount) => Note($"AddDiamonds {amount}");
    public void MenuDiamondsRewarded() => Note("MenuDiamondsRewarded");
    public void UnlockBall(int ballId) => Note($"UnlockBall {ballId}");
    public void ContinueRun() => Note("ContinueRun");
    public void DoubleDiamonds() => Note("DoubleDiamonds");
    public void ShowMenuNoVideo() => Note("ShowMenuNoVideo");
    public void ShowLevelEndNoVideo() => Note("ShowLevelEndNoVideo");
    public void FindLevel(int levelId) => Note($"FindLevel {levelId}");
}
