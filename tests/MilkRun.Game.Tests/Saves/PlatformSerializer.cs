/*
 * Wraps BinaryFormatter so tests can turn an object graph into the platform's bytes and back; each
 * call uses its own memory stream, and a result of another type fails the cast in Deserialize.
 */
using System.Runtime.Serialization.Formatters.Binary;

namespace MilkRun.Game.Tests.Saves;

/// <summary>The platform's binary serializer, the reference the save files are held against.</summary>
internal static class PlatformSerializer
{
#pragma warning disable SYSLIB0011 // obsolete and unsafe for untrusted input; here it only reads files the tests made
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static T Deserialize<T>(byte[] file)
    {
        using var stream = new MemoryStream(file);
        return (T)new BinaryFormatter().Deserialize(stream);
    }
#pragma warning restore SYSLIB0011
}
