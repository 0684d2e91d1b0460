using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The note-name pop-ups: the name of a played note rises from the judgement line (or from an auto note).</summary>
public partial class NoteChecker
{
    /// <summary>Note-name styles, indexed by the player's <see cref="DataManager.currNoteNameType"/>.</summary>
    public NoteNameDisplayAsset?[] nndAsset = Array.Empty<NoteNameDisplayAsset?>();

    /// <summary>Where a pop-up appears under the judgement line object.</summary>
    public Vector3 nndOffset;

    /// <summary>Pop-up for the current note; called by the hit particle emitters.</summary>
    public void ShowNoteName()
    {
        var note = currNoteControl;
        if (!note.Exists())
        {
            return;
        }
        var popup = MakeNoteName(SceneObject, out var asset);
        if (popup is null)
        {
            return;
        }
        popup.Transform.LocalPosition = nndOffset;
        SetNoteNameImage(popup, asset!, note!.type, note.pitch, typeRegularLega, typeRegAutoStart, typeChordLega,
            typeSharpLega, typeShaAutoStart, typeChordShaLega);
    }

    /// <summary>Pop-up for an auto-played passage member, made under the note with the template's own placement.</summary>
    public void ShowNoteNameForAuto(int type, int pitch, Transform parentTf)
    {
        if (parentTf is null || !parentTf.SceneObject.IsAlive)
        {
            return;
        }
        var popup = MakeNoteName(parentTf.SceneObject, out var asset);
        if (popup is not null)
        {
            SetNoteNameImage(popup, asset!, type, pitch, typeRegAuto, typeRegAutoEnd, typeRegAuto,
                typeShaAuto, typeShaAutoEnd, typeShaAuto);
        }
    }

    /// <summary>A pop-up of the player's style under a parent, or null (percussion, or no such style).</summary>
    private SceneObject? MakeNoteName(SceneObject parent, out NoteNameDisplayAsset? asset)
    {
        asset = null;
        if (Kb is { currInst: KeyboardControl.Instrument.Percussion })
        {
            return null;
        }
        int style = DataManager.dManager?.currNoteNameType ?? 1;
        if (nndAsset.Length == 0)
        {
            // A stage without note names.
            return null;
        }
        if (style < 0 || style >= nndAsset.Length || nndAsset[style] is not { } a || a.imagePrefab.Asset is not { } template)
        {
            Log.Warning($"No note-name pop-up for style {style}");
            return null;
        }
        asset = a;
        return SceneObject.Spawn(template, parent);
    }

    /// <summary>Natural types take imgReg, sharp types imgSha; any other keeps the template's own image.</summary>
    private static void SetNoteNameImage(SceneObject popup, NoteNameDisplayAsset asset, int type, int pitch,
        int reg1, int reg2, int reg3, int sha1, int sha2, int sha3)
    {
        AssetRef<Sprite>[]? set = type == reg1 || type == reg2 || type == reg3 ? asset.imgReg
            : type == sha1 || type == sha2 || type == sha3 ? asset.imgSha
            : null;
        if (set is null || asset.imgReg.Length == 0)
        {
            return;
        }
        int index = asset.IndexOf(pitch);
        if (index >= set.Length)
        {
            Log.Warning($"Note-name pictures end before index {index}");
            return;
        }
        if (popup.GetComponentInTree<SpriteVisual>(includeInactive: true) is { } sv)
        {
            sv.Sprite = set[index].Asset;
        }
    }
}
