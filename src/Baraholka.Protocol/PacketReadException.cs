namespace Baraholka.Protocol;

/// A read from a <see cref="Packet"/> that has no value of the asked type to give.
public sealed class PacketReadException : Exception
{
    public PacketReadException(string typeName, Exception? inner = null)
        : base($"Could not read value of type '{typeName}'!", inner)
    {
        TypeName = typeName;
    }

    public string TypeName { get; }
}
