using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Mends a loaded save so every later read and write finds what a new player has: arrays at least as long as the
/// new player's, no empty record slots, and every record's own arrays at their full length.
/// </summary>
internal static class SaveRepair
{
    /// <summary>The stored values, lengthened with <paramref name="fill"/> to at least <paramref name="minLength"/>.</summary>
    public static T[] Values<T>(T[]? stored, T fill, int minLength)
    {
        stored ??= Array.Empty<T>();
        if (stored.Length >= minLength)
        {
            return stored;
        }
        var a = new T[minLength];
        Array.Fill(a, fill);
        stored.CopyTo(a, 0);
        return a;
    }

    /// <summary>
    /// The stored records, at least as long as the new player's array and <paramref name="minLength"/>; a missing or
    /// empty slot takes the new player's record of that slot, or a fresh one.
    /// </summary>
    public static T?[] Records<T>(T?[]? stored, T?[] fresh, int minLength, Func<T> make) where T : class
    {
        stored ??= Array.Empty<T?>();
        var a = new T?[Math.Max(stored.Length, Math.Max(fresh.Length, minLength))];
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = (i < stored.Length ? stored[i] : null) ?? (i < fresh.Length ? fresh[i] : null) ?? make();
        }
        return a;
    }

    /// <summary>The length of an array inside the new player's record of a slot, or a fallback for a slot it lacks.</summary>
    public static int LengthAt<T, TValue>(T?[] fresh, int i, Func<T, TValue[]?> array, int fallback) where T : class =>
        i < fresh.Length && fresh[i] is { } f ? array(f)?.Length ?? fallback : fallback;

    /// <summary>A stored index, or the default when it names no entry (a count of 0 or less checks only the sign).</summary>
    public static int Index(int stored, int count, int fallback, string what)
    {
        if (stored >= 0 && (count <= 0 || stored < count))
        {
            return stored;
        }
        int use = fallback >= 0 && (count <= 0 || fallback < count) ? fallback : 0;
        Log.Warning($"{what} index {NumberText.Int(stored)} out of range, using {NumberText.Int(use)}");
        return use;
    }

    public static void Mend(RpSaveDataCharSpecific c)
    {
        c.rpSaveDataPieceSpecific = Records(c.rpSaveDataPieceSpecific, Array.Empty<RpSaveDataPieceSpecific?>(),
            RpSaveDataCharSpecific.PieceSlots, () => new RpSaveDataPieceSpecific());
        foreach (var p in c.rpSaveDataPieceSpecific)
        {
            const int n = RpSaveDataPieceSpecific.Difficulties;
            p!.isUnlocked = Values(p.isUnlocked, false, n);
            p.isPlayed = Values(p.isPlayed, false, n);
            p.bestScore = Values(p.bestScore, 0, n);
            p.bestHiCombo = Values(p.bestHiCombo, 0, n);
            p.bestVhr = Values(p.bestVhr, 0f, n);
        }
    }

    public static void Mend(CpSaveDataCharSpecific c)
    {
        c.cpSaveDataPieceSpecific ??= new List<CpSaveDataPieceSpecific>();
        // A custom piece's code is its place in the list; an empty entry names no files, so it goes.
        c.cpSaveDataPieceSpecific.RemoveAll(p => p is null);
        foreach (var p in c.cpSaveDataPieceSpecific)
        {
            const int n = CpSaveDataPieceSpecific.Difficulties;
            p.pieceTitle ??= "";
            p.folderPath ??= "";
            p.isUnlocked = Values(p.isUnlocked, false, n);
            p.skillLevelRef = Values(p.skillLevelRef, 0, n);
            p.scStartPoint = Values(p.scStartPoint, 0, n);
            p.scEndPoint = Values(p.scEndPoint, 0, n);
            p.isPlayed = Values(p.isPlayed, false, n);
            p.bestScore = Values(p.bestScore, 0, n);
            p.bestHiCombo = Values(p.bestHiCombo, 0, n);
            p.bestVhr = Values(p.bestVhr, 0f, n);
        }
    }
}
