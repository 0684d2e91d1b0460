using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// One stretch of a custom piece with one tempo: from its start to the next section's start (or the clip's end).
/// It draws the main-beat and sub-beat grid that note quantisation snaps to; the lines exist only while on screen.
/// </summary>
public sealed class CustomTempoSectionControl : Component
{
    /// <summary>Most grid points one section keeps: a typo like 1E+08 bpm would otherwise fill memory with points.</summary>
    public const int MaxGridPoints = 100_000;

    public CustomSectionMasterControl? m_sectionMaster;
    public int sectionIndex;
    public int sectionStartSamplePoint;
    public float sectionStartLengthPoint;
    public float sectionBpm;
    public int firstBeatOffsetInSample;
    public float firstBeatOffsetInLength;
    public float sectionBps;
    public float sectionLpb;
    public float sectionLpsb;
    public float sectionTotalLength;
    public List<float> beatPoint = new();
    public List<float> subBeatPoint = new();
    public bool[] beatGridLineTurnedOn = Array.Empty<bool>();
    public bool[] subBeatGridLineTurnedOn = Array.Empty<bool>();
    public SceneObject? beatGridLineRenderer;
    public SceneObject? subBeatGridLineRenderer;
    public List<SceneObject> onScreenMainBeatGlr = new();
    public List<SceneObject> onScreenSubBeatGlr = new();

    private float MasterLps => m_sectionMaster?.lps ?? 4f;

    private int MasterSubBeatNum => m_sectionMaster is { currSubBeatNum: > 0 } m ? m.currSubBeatNum : 4;

    public void SetSectionBpm(float newBpm)
    {
        sectionBpm = newBpm;
        sectionBps = newBpm / 60f;
        sectionLpb = MasterLps / sectionBps;
        sectionLpsb = sectionLpb / MasterSubBeatNum;
    }

    public void UpdateCurrSectionLpsb() => sectionLpsb = sectionLpb / MasterSubBeatNum;

    public void GenerateMainBeatPoint()
    {
        ClearMainBeatGridLine();
        FillPoints(beatPoint, sectionLpb);
        beatGridLineTurnedOn = new bool[beatPoint.Count];
    }

    public void GenerateSubBeatPoint()
    {
        ClearSubBeatGridLine();
        FillPoints(subBeatPoint, sectionLpsb);
        subBeatGridLineTurnedOn = new bool[subBeatPoint.Count];
    }

    // Points from the first-beat offset up to the section's end, the end included. A step that is not a positive
    // number (a tempo that slipped past the dialog) gives no points instead of a loop that never ends.
    private void FillPoints(List<float> points, float step)
    {
        points.Clear();
        if (!(step > 0f) || !float.IsFinite(step) || !float.IsFinite(firstBeatOffsetInLength))
        {
            return;
        }
        for (int k = 0; ; k++)
        {
            float x = firstBeatOffsetInLength + step * k;
            if (!(x <= sectionTotalLength))
            {
                break;
            }
            if (points.Count == MaxGridPoints)
            {
                Log.Warning($"Tempo section {sectionIndex} keeps only its first {MaxGridPoints} grid points");
                break;
            }
            points.Add(x);
        }
    }

    public void InstantiateMainBeatGridLine() =>
        InstantiateGridLines(beatPoint, beatGridLineTurnedOn, beatGridLineRenderer, onScreenMainBeatGlr, sub: false);

    public void InstantiateSubBeatGridLine() =>
        InstantiateGridLines(subBeatPoint, subBeatGridLineTurnedOn, subBeatGridLineRenderer, onScreenSubBeatGlr, sub: true);

    private void InstantiateGridLines(List<float> points, bool[] flags, SceneObject? template, List<SceneObject> alive, bool sub)
    {
        var gm = GeneralManager.gManager;
        if (gm is null || !template.Exists())
        {
            return;
        }
        float originX = Transform.Position.X;
        for (int i = 0; i < points.Count && i < flags.Length; i++)
        {
            float w = originX + points[i];
            if (!(w < gm.cameraBorderRight))
            {
                break;
            }
            if (w > gm.cameraBorderLeft && !flags[i])
            {
                var line = SceneObject.Spawn(template!, SceneObject);
                line.Transform.LocalPosition = new Vector3(points[i], 0f, 0f);
                if (sub)
                {
                    line.GetComponent<SubBeatGridLineControl>()?.Bind(this, i);
                }
                else
                {
                    line.GetComponent<BeatGridLineControl>()?.Bind(this, i);
                }
                flags[i] = true;
                alive.Add(line);
            }
        }
    }

    public void ClearMainBeatGridLine() => ClearLines(onScreenMainBeatGlr);

    public void ClearSubBeatGridLine() => ClearLines(onScreenSubBeatGlr);

    private static void ClearLines(List<SceneObject> alive)
    {
        foreach (var line in alive)
        {
            SceneObject.Destroy(line);
        }
        alive.Clear();
    }

    /// <summary>A line that left the screen: its point may get a line again when it comes back.</summary>
    internal void ReleaseLine(SceneObject line, int index, bool sub)
    {
        var flags = sub ? subBeatGridLineTurnedOn : beatGridLineTurnedOn;
        if (index >= 0 && index < flags.Length)
        {
            flags[index] = false;
        }
        (sub ? onScreenSubBeatGlr : onScreenMainBeatGlr).Remove(line);
        SceneObject.Destroy(line);
    }

    /// <summary>The grid and its lines belong to the editor; a performance keeps the points but draws nothing.</summary>
    internal static bool InEditor => GeneralManager.gManager?.currGS is GeneralManager.GameStatus.EditorEditing
        or GeneralManager.GameStatus.EditorPlaying;

    protected override void OnFirstFrame()
    {
        if (InEditor)
        {
            GenerateMainBeatPoint();
            GenerateSubBeatPoint();
        }
    }

    protected override void OnFrame()
    {
        if (InEditor)
        {
            InstantiateMainBeatGridLine();
            InstantiateSubBeatGridLine();
        }
    }
}

/// <summary>A main-beat grid line; it removes itself once it has left the camera's borders.</summary>
public sealed class BeatGridLineControl : Component
{
    public CustomTempoSectionControl? parentSection;
    public int beatIndex;

    internal void Bind(CustomTempoSectionControl section, int index)
    {
        parentSection = section;
        beatIndex = index;
    }

    protected override void OnFrame() => GridLine.CheckOnScreen(this, parentSection, beatIndex, sub: false);
}

/// <summary>A sub-beat grid line; it removes itself once it has left the camera's borders.</summary>
public sealed class SubBeatGridLineControl : Component
{
    public CustomTempoSectionControl? parentSection;
    public int subBeatIndex;

    internal void Bind(CustomTempoSectionControl section, int index)
    {
        parentSection = section;
        subBeatIndex = index;
    }

    protected override void OnFrame() => GridLine.CheckOnScreen(this, parentSection, subBeatIndex, sub: true);
}

internal static class GridLine
{
    public static void CheckOnScreen(Component line, CustomTempoSectionControl? section, int index, bool sub)
    {
        if (GeneralManager.gManager is not { } gm)
        {
            return;
        }
        float x = line.Transform.Position.X;
        if (x < gm.cameraBorderLeft || x > gm.cameraBorderRight)
        {
            if (section.Exists())
            {
                section!.ReleaseLine(line.SceneObject, index, sub);
            }
            else
            {
                SceneObject.Destroy(line.SceneObject);
            }
        }
    }
}
