using Google.Protobuf.Reflection;

namespace LuaBinding.Modules;

/// <summary>
/// Finds where a descriptor set Google.Protobuf refused goes wrong: walks its bytes by descriptor.proto's own
/// types and gives the offset of the first field that cannot be read.
/// </summary>
internal static class PbDescriptorCheck
{
    /// <summary>The 0-based offset of the first unreadable field, or null when the wire structure is sound.</summary>
    public static int? FirstFault(ReadOnlySpan<byte> data)
    {
        var reader = new PbReader(data, "pb.load");
        var fieldStart = 0;
        try
        {
            Walk(ref reader, FileDescriptorSet.Descriptor, 0, ref fieldStart);
            return null;
        }
        catch (LuaException)
        {
            return fieldStart;
        }
    }

    private static void Walk(ref PbReader reader, MessageDescriptor type, int depth, ref int fieldStart)
    {
        if (depth > PbReader.MaxDepth) throw reader.TooDeep();
        while (!reader.AtEnd)
        {
            fieldStart = reader.Position;
            var (number, wire) = reader.Tag();
            var field = type.FindFieldByNumber(number);
            if (field?.FieldType == FieldType.Message && wire == PbReader.WireLength)
            {
                var length = reader.Length();
                var outerEnd = reader.End;
                reader.End = reader.Position + length;
                Walk(ref reader, field.MessageType, depth + 1, ref fieldStart);
                reader.End = outerEnd;
            }
            else reader.Skip(number, wire, depth);
        }
    }
}
