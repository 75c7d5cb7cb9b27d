/*
 * Gives engine tests a HeadlessHost to step by hand and a Probe behaviour that writes down the
 * calls it receives. A test adds probes to nodes, runs frames through the fixture and then
 * compares the journal; disposing the fixture disposes the host.
 */
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

/// <summary>A bare game with an empty world on the headless host, for engine tests.</summary>
public sealed class EngineFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public World World => Host.World;

    public EngineFixture()
    {
        // Log.Echo is static, so this holds for the whole test process and is not restored on
        // Dispose.
        Log.Echo = false;
        Host = new HeadlessHost(g => { });
    }

    public void Frames(int n = 1) => Host.Frame(n);
    public void Dispose() => Host.Dispose();
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Each probe starts with its own list; a test can assign one list to several probes to see
    /// their calls in order, with Tag telling them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";
    public Node? Other;
    public Probe? OtherProbe;
    public List<Node> Nodes = new();
    public Node? Outside;

    private void J(string s) => Journal.Add(Tag + s);
    protected internal override void Awake() => J("Awake");
    protected internal override void OnEnable() => J("OnEnable");
    protected internal override void Start() => J("Start");
    protected internal override void Update() => J("Update");
    protected internal override void FixedUpdate() => J("Fixed");
    protected internal override void OnDisable() => J("OnDisable");
    protected internal override void OnDestroy() => J("OnDestroy");
    protected internal override void OnTriggerEnter(Node other) => J("Enter:" + other.name);
}
