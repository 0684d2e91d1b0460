using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// On the root of a layered event picture: each layer shows one of its variation images (or none, -1), and a switch
/// cross-fades the old image out and the new one in.
/// </summary>
public sealed class MultiLayerEcgControl : Component
{
    public EcgLayerData[] layer = { new(), new(), new() };

    public int[] currVarIndex = { 0, 0, 0 };

    /// <summary>The fade tasks running per layer; a new switch of a layer ends them.</summary>
    [NotCloned] private List<RoutineHandle>?[]? _fades;

    public void SwitchLayerVariation(int layerIndex, int newVarIndex, float dur)
    {
        if (layerIndex < 0 || layerIndex >= layer.Length || layerIndex >= currVarIndex.Length || layer[layerIndex] is not { } data)
        {
            Log.Warning($"Layered picture has no layer {layerIndex}");
            return;
        }
        var images = data.variation;
        if (newVarIndex < -1 || newVarIndex >= images.Length)
        {
            Log.Warning($"Layer {layerIndex} has no variation {newVarIndex}");
            return;
        }
        int old = currVarIndex[layerIndex];
        if (newVarIndex == old)
        {
            return;
        }
        // The layer's earlier cross-fade stops here: left running, its fade-out would hide the image faded in now.
        StopFades(layerIndex, images, old, newVarIndex);
        if (dur > 0f)
        {
            if (ImageAt(images, old) is { } oldImage)
            {
                Track(layerIndex, StartRoutine(FadeLayerVariation(oldImage, oldImage.Color.A, 0f, dur)));
            }
            if (ImageAt(images, newVarIndex) is { } newImage)
            {
                newImage.SceneObject.SetActive(true);
                Track(layerIndex, StartRoutine(FadeLayerVariation(newImage, 0f, 1f, dur)));
            }
        }
        else
        {
            if (ImageAt(images, newVarIndex) is { } newImage)
            {
                newImage.SceneObject.SetActive(true);
                newImage.Color = newImage.Color with { A = 1f };
            }
            if (ImageAt(images, old) is { } oldImage)
            {
                oldImage.SceneObject.SetActive(false);
                oldImage.Color = oldImage.Color with { A = 0f };
            }
        }
        currVarIndex[layerIndex] = newVarIndex;
    }

    public IEnumerator FadeLayerVariation(Image image, float startAlpha, float targetAlpha, float dur)
    {
        float start = GameClock.Time, t = 0f;
        while (t < 1f)
        {
            t = (GameClock.Time - start) / dur;
            if (image.IsAlive)
            {
                image.Color = image.Color with { A = Ease.SmoothStep(startAlpha, targetAlpha, t) };
            }
            yield return null;
        }
        if (targetAlpha == 0f && image.IsAlive)
        {
            image.SceneObject.SetActive(false);
        }
    }

    private static Image? ImageAt(SceneObject?[] images, int index) =>
        index >= 0 && index < images.Length && images[index].Exists() ? images[index]!.GetComponent<Image>() : null;

    private void Track(int layerIndex, RoutineHandle handle)
    {
        if (_fades is null || _fades.Length < layer.Length)
        {
            Array.Resize(ref _fades, layer.Length);
        }
        (_fades[layerIndex] ??= new List<RoutineHandle>()).Add(handle);
    }

    private void StopFades(int layerIndex, SceneObject?[] images, int old, int next)
    {
        if (_fades is null || layerIndex >= _fades.Length || _fades[layerIndex] is not { Count: > 0 } running)
        {
            return;
        }
        foreach (var h in running)
        {
            h.Stop();
        }
        running.Clear();
        // An image the stopped fades left half shown, that is neither the old nor the new one, is hidden now.
        for (int i = 0; i < images.Length; i++)
        {
            if (i != old && i != next && ImageAt(images, i) is { } stale)
            {
                stale.Color = stale.Color with { A = 0f };
                stale.SceneObject.SetActive(false);
            }
        }
    }
}

/// <summary>A layer of an event picture that moves against the camera by its depth.</summary>
public sealed class EcgLayerMovingControl : Component
{
    public static float generalFactor = 0.5f;

    public Vector3 oriPos;

    /// <summary>0 keeps the layer still; larger values move it more.</summary>
    public float zFactor;

    protected override void OnFirstFrame() => oriPos = Transform.Position;

    protected override void OnFrame()
    {
        if (GeneralManager.gManager?.mainCamera is not { } cam || cam.Size <= 0f)
        {
            return;
        }
        var c = cam.Transform.Position;
        float k = zFactor * (5.4f / cam.Size) * generalFactor;
        Transform.Position = oriPos - new Vector3(c.X * k, c.Y * k, 0f);
    }
}

/// <summary>A loot object on the campus background; clicking it takes it away (it gives nothing yet).</summary>
public sealed class LootBtnControl : Component
{
    protected override void OnFirstFrame() => GetComponent<Button>()?.Clicked.Add(ObtainThisLoot);

    public void ObtainThisLoot()
    {
        Log.Info("Obtained this loot");
        SceneObject.Destroy(SceneObject);
    }
}
