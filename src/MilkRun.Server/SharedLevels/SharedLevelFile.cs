using System.Security.Cryptography;
using System.Text;
using MilkRun.Content.Levels;

namespace MilkRun.Server.SharedLevels;

/// <summary>Reads a shared level's file from its bytes, so the level's hash is the hash of exactly those bytes.</summary>
public static class SharedLevelFile
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The level, its id (the bytes' SHA-256 in hex) and, when the reader refuses it, its located mistakes.</summary>
    public static (LevelFile? level, string id, IReadOnlyList<LevelFileError> errors) Read(byte[] bytes, string name)
    {
        string id = Convert.ToHexStringLower(SHA256.HashData(bytes));
        string text;
        try
        {
            text = Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return (null, id, [new LevelFileError(name, 1, 1, "The file is not UTF-8 text.")]);
        }
        try
        {
            // The reader hashes the text's UTF-8, which is these bytes again: the strict decoding above round-trips.
            return (LevelReader.Read(text, name), id, []);
        }
        catch (LevelFileException e)
        {
            return (null, id, e.Errors);
        }
    }
}
