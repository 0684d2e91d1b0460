using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>One row of the tempo-section chart: the section's index, start and offset in sample frames, and tempo.</summary>
public sealed class TempoEntryControl : Component
{
    public Text? indexText;
    public TextField? startPointField;
    public TextField? TempoField;
    public TextField? offsetField;

    /// <summary>The row's delete button, hooked up when the row wakes (a clone cannot carry the template's listener).</summary>
    public Button? deleteButton;

    protected override void OnWake() => deleteButton?.Clicked.Add(DeleteThisTempoSection);

    /// <summary>The row's delete button: removes the section shown in this row.</summary>
    public void DeleteThisTempoSection()
    {
        if (!NumberText.TryParseInt(indexText?.Value, out int index))
        {
            Log.Warning($"Tempo chart row has no section index: \"{indexText?.Value}\"");
            return;
        }
        EditorManager.eManager?.DeleteTempoSection(index);
    }

    // The chart is rebuilt from the sections after every change, so a row keeps no state of its own.
    public void UpdateEntryData()
    {
    }

    public void GetAndPassInputFieldData()
    {
    }
}
