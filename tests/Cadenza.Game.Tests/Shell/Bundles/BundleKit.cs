/*
 * Gives bundle tests a menu scene whose DLC folder is their own, and builds in memory the files
 * they put there. The constructor creates the folder and points GeneralManager's override at it,
 * so a scan started later reads only what Write has placed there. Character packs a JSON
 * description with the bytes from Png and Wav through ContentBundle.Pack. Host, Gm and Dm come
 * from a single MenuKit, which Dispose tears down.
 */
using System.Buffers.Binary;
using System.Text;
using Cadenza.Engine;
using Cadenza.Game.Tests.Shell.Menus;

namespace Cadenza.Game.Tests.Shell.Bundles;

/// <summary>The main scene with a bundle folder of its own and helpers that write bundles into it.</summary>
internal sealed class BundleKit : IDisposable
{
    private readonly MenuKit _menus = new();

    public BundleKit()
    {
        // The initializer of _menus runs before this body, so Host already has a data folder.
        Folder = Path.Combine(Host.DataFolder, "DLC");
        Directory.CreateDirectory(Folder);
        Gm.dlcFolderOverride = Folder;
    }

    public string Folder { get; }

    public HeadlessHost Host => _menus.Host;

    public GeneralManager Gm => _menus.Gm;

    public DataManager Dm => _menus.Dm;

    public MenuKit Menus => _menus;

    public void Write(string file, byte[] bundle) => File.WriteAllBytes(Path.Combine(Folder, file), bundle);

    public void Dispose() => _menus.Dispose();

    // ---- fixture bundles ----

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A short mono float WAV whose frame count tells clips apart.</summary>
    public static byte[] Wav(int frames)
    {
        // A 44-byte header comes first, then 4 bytes per frame: Wav(7) is 72 bytes long.
        var b = new byte[44 + frames * 4];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 3 means IEEE float; the 4-byte frame and 32 bits per sample below have to agree
        // with it.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 3);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 44100 * 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 32);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 4);
        for (int i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(44 + i * 4), 0.25f);
        }
        return b;
    }

    /// <summary>
    /// Holds just the signature and an IHDR chunk (8 + 4 + 4 + 13 + 4 = 33 bytes) that gives a size
    /// of 8 by 8; there is no pixel data.
    /// </summary>
    public static byte[] Png()
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 8);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), 8);
        return b;
    }

    /// <summary>
    /// A character's bundle: its description (pieces 0 "Tune" and 1 empty, portrait "Por.png") and, when asked,
    /// the preview clip of piece 0 (7 frames), the full accompaniment of piece 1 at difficulty 0 (9 frames) and an
    /// accompanist template of piece 2 whose clip 1 has 11 frames.
    /// </summary>
    public static byte[] Character(int charIndex, bool hasNewChar = true, bool clips = true, string title = "Tune")
    {
        // With two dollar signs only double braces interpolate, so the single ones are JSON. The
        // title goes in unescaped and must not contain quotes or backslashes.
        string info = $$"""
            {
              "hasNewChar": {{(hasNewChar ? "true" : "false")}},
              "charIndex": {{charIndex}},
              "charPorSprite": "Por.png",
              "charRpData": { "rpDataPieceSpecific": [
                { "forFreePlay": true, "pieceTitle": "{{title}}" },
                { "forFreePlay": true, "pieceTitle": "{}" },
                { "forFreePlay": false, "pieceTitle": "Story only" } ] }
            }
            """;
        // Two digits, so character 3 gives "03" and names such as SC_0300.wav.
        string cc = NumberText.Format("{0:00}", charIndex);
        var entries = new List<(string, BundleEntryKind, byte[])>
        {
            ("DlcInfo.asset", BundleEntryKind.Record, Utf8(info)),
            ("Por.png", BundleEntryKind.Sprite, Png()),
        };
        if (clips)
        {
            entries.Add(($"SC_{cc}00.wav", BundleEntryKind.Audio, Wav(7)));
            entries.Add(($"AcpmClipFull_{cc}0100.wav", BundleEntryKind.Audio, Wav(9)));
            entries.Add(("Acpm_1.wav", BundleEntryKind.Audio, Wav(11)));
            // The empty first entry pushes Acpm_1.wav to index 1, the clip that previews take from
            // a template.
            entries.Add(($"Accompanist_{cc}02.prefab", BundleEntryKind.Template,
                Utf8("{ \"factory\": \"Accompanist\", \"record\": { \"clips\": [ \"\", \"Acpm_1.wav\" ] } }")));
        }
        return ContentBundle.Pack(entries);
    }
}
