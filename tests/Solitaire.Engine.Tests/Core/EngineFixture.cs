using Solitaire.Engine.Diagnostics;

namespace Solitaire.Engine.Tests.Core;

/// <summary>
/// A scene stepped in frames of a quarter second (exact in binary, so game times add up without
/// rounding), with one journal that every <see cref="Probe"/> writes to.
/// </summary>
public sealed class EngineFixture
{
    public const float Frame = 0.25f;

    public EngineFixture(float timeScale = 1f)
    {
        Scene = new Scene(new EngineServices { Log = Log });
        Scene.Clock.MaxFrameDuration = 10f;
        Scene.Clock.FixedDeltaTime = Frame;
        Scene.Clock.TimeScale = timeScale;
    }

    public MemoryLog Log { get; } = new();
    public Scene Scene { get; }
    public List<string> Journal { get; } = [];

    /// <summary>The frame being stepped (1 for the first call of <see cref="Step"/>).</summary>
    public long FrameNumber => Scene.Clock.FrameCount;

    public Probe Probe(string label, Transform? parent = null)
    {
        Probe probe = Scene.CreateObject(label, parent).AddComponent<Probe>();
        probe.Journal = Journal;
        return probe;
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Scene.Step(default, dt);
    }

    /// <summary>Writes an entry into the journal, with the frame it happened in.</summary>
    public void Note(string entry) => Journal.Add($"{FrameNumber} {entry}");
}

/// <summary>Writes its lifecycle calls into the journal as "frame label call" and runs the hooks it is given.</summary>
public sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];
    public Action<Probe>? AtFirstFrame { get; set; }
    public Action<Probe>? AtFrame { get; set; }
    public Action<Probe>? AtFixedStep { get; set; }

    /// <summary>Every-frame calls are written down too (off for probes that only set things up).</summary>
    public bool NoteFrames { get; set; } = true;

    public void Note(string call) => Journal.Add($"{Scene.Clock.FrameCount} {Name} {call}");

    protected internal override void OnFirstFrame()
    {
        Note("first frame");
        AtFirstFrame?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        if (NoteFrames) Note("frame");
        AtFrame?.Invoke(this);
    }

    protected internal override void OnFixedStep()
    {
        Note("fixed step");
        AtFixedStep?.Invoke(this);
    }

    /// <summary>Written only for a probe whose journal was set before it was created (on a hidden object or in a template).</summary>
    protected internal override void OnCreated() => Note("created");

    protected internal override void OnQuit() => Note("quit");

    protected internal override void OnDestroyed() => Note("destroyed");
}
