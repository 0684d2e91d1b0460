namespace Cadenza.Game.Platform;

/// <summary>Skipping dialogue: a global switch (the skip button) and the dialogue input's predicate allowing it.</summary>
public static class DialogueSkip
{
    /// <summary>The global dialogue-skipping flag.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Asked before a line is skipped; the game allows every line.</summary>
    public static Func<bool> Predicate { get; set; } = () => true;

    /// <summary>Whether a line should complete at once now. A predicate that throws counts as no.</summary>
    public static bool ShouldSkip
    {
        get
        {
            if (!Enabled)
            {
                return false;
            }
            try
            {
                return Predicate();
            }
            catch (Exception e)
            {
                Cadenza.Engine.Log.Error($"Exception in the dialogue skip predicate: {e.Message}");
                return false;
            }
        }
    }

    internal static void Reset()
    {
        Enabled = false;
        Predicate = () => true;
    }
}
