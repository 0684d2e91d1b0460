using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Platform;

/// <summary>A host with the story package's system, a private operation registry and a call recorder.</summary>
internal sealed class FlowTestKit : IDisposable
{
    public FlowTestKit()
    {
        Host = new HeadlessHost();
        Host.AddSystem(new StoryScriptingSystem());
        Ops.Register("Record", (string s) => Calls.Add(s));
        Ops.Register("Typed", (int i, float f, bool b) => Calls.Add($"Typed {i} {NumberText.G7(f)} {b}"));
        Ops.Register("Touch", (SceneObject o) => Calls.Add("Touch " + o.Path));
        Ops.Register("Boom", () => throw new InvalidOperationException("bang"));
    }

    public HeadlessHost Host { get; }

    public OperationRegistry Ops { get; } = new();

    public List<string> Calls { get; } = new();

    public FlowchartAsset Parse(string text) => FlowchartAsset.Parse(text, "t.flow", Ops);

    /// <summary>A flowchart on a new root object, its asset read from text.</summary>
    public Flowchart Make(string text, string name = "fc", SceneObject? parent = null)
    {
        var fc = new SceneObject(name, parent).AddComponent<Flowchart>();
        fc.Asset = Parse(text);
        return fc;
    }

    public void Dispose() => Host.Dispose();
}
