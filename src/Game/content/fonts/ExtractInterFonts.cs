// A build step (compiled by MSBuild, not part of the game): reads the TTF files out of the
// "!AvaloniaResources" manifest resource of the font package's assembly. Its layout: int32 index
// length, then the index (int32 version 2, int32 count, per file a length-prefixed path, int32
// offset, int32 size), then the files, at their offsets from the end of the index.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

public sealed class ExtractInterFonts : Task
{
    [Required] public string Assembly { get; set; } = "";
    [Required] public string[] Faces { get; set; } = Array.Empty<string>();
    [Required] public string OutputDir { get; set; } = "";

    public override bool Execute()
    {
        byte[] d;
        try { d = File.ReadAllBytes(Assembly); }
        catch (Exception e) { Log.LogError($"The font package's assembly {Assembly} cannot be read: {e.Message}"); return false; }
        Dictionary<string, byte[]> files;
        try { files = Files(d); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            Log.LogError($"The font package's assembly {Assembly} does not hold its fonts where expected: {e.Message}");
            return false;
        }
        Directory.CreateDirectory(OutputDir);
        foreach (string face in Faces)
        {
            if (!files.TryGetValue(face + ".ttf", out var ttf))
            {
                Log.LogError($"The font package has no {face}.ttf (it has {string.Join(", ", files.Keys)}).");
                return false;
            }
            // Whole or not at all: two builds of the game may write the same file at once.
            string path = Path.Combine(OutputDir, face + ".ttf");
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, ttf);
            try
            {
                if (File.Exists(path)) File.Replace(temp, path, null);
                else File.Move(temp, path);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temp); // the other build wrote it first
            }
        }
        return !Log.HasLoggedErrors;
    }

    /// <summary>The resource's files by file name.</summary>
    private static Dictionary<string, byte[]> Files(byte[] d)
    {
        int resources = Resources(d);
        int count = I32(d, resources) == 0 ? throw new InvalidDataException("no manifest resources") : 0;
        // The first manifest resource; its name is in the metadata tables, so check its content instead.
        int start = resources + 4;
        int indexLength = I32(d, start);
        int p = start + 4;
        if (I32(d, p) != 2) throw new InvalidDataException("unknown resource index version " + I32(d, p));
        count = I32(d, p + 4);
        p += 8;
        int data = p + indexLength - 8;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int length = 0, shift = 0;
            byte b;
            do { b = d[p++]; length |= (b & 0x7F) << shift; shift += 7; } while (b >= 0x80);
            string path = Encoding.UTF8.GetString(d, p, length);
            p += length;
            int offset = I32(d, p), size = I32(d, p + 4);
            p += 8;
            var bytes = new byte[size];
            Buffer.BlockCopy(d, data + offset, bytes, 0, size);
            if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            {
                if (I32(bytes, 0) != 0x00000100) throw new InvalidDataException(path + " is not a TrueType font");
                files[Path.GetFileName(path)] = bytes;
            }
        }
        return files;
    }

    /// <summary>File offset of the managed resources (the CLI header's Resources directory).</summary>
    private static int Resources(byte[] d)
    {
        int pe = I32(d, 0x3C);
        if (I32(d, pe) != 0x00004550) throw new InvalidDataException("not a PE file");
        int sections = U16(d, pe + 6), optionalSize = U16(d, pe + 20);
        int optional = pe + 24;
        int directories = optional + (U16(d, optional) == 0x10B ? 96 : 112);
        int cli = ToOffset(d, I32(d, directories + 14 * 8), optional + optionalSize, sections);
        return ToOffset(d, I32(d, cli + 24), optional + optionalSize, sections);
    }

    private static int ToOffset(byte[] d, int rva, int sectionTable, int sections)
    {
        for (int i = 0; i < sections; i++)
        {
            int s = sectionTable + i * 40;
            int virtualSize = I32(d, s + 8), address = I32(d, s + 12), rawSize = I32(d, s + 16), raw = I32(d, s + 20);
            if (rva >= address && rva < address + Math.Max(virtualSize, rawSize)) return rva - address + raw;
        }
        throw new InvalidDataException("address outside every section");
    }

    private static int I32(byte[] d, int at) => BitConverter.ToInt32(d, at);
    private static int U16(byte[] d, int at) => BitConverter.ToUInt16(d, at);
}
