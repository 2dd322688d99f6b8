namespace Brisendal;

/// <summary>
/// A place in a compiled schema's code where decoding can fail, and how the host reports a failure there: with
/// exactly the exception, message and final read position that the host-side reader (<see cref="MessageDecoder"/>)
/// gives for the same message, because the failing read is done again by that reader.
/// </summary>
/// <param name="What">what fails there</param>
/// <param name="Field">the field it belongs to (every kind but <see cref="Kind.Schema"/>)</param>
/// <param name="Schema">the schema that cannot be decoded (<see cref="Kind.Schema"/>)</param>
/// <param name="Within">the array fields it lies in, outermost first: each names itself in the message</param>
internal sealed record DecodeFailSite(DecodeFailSite.Kind What, MessageSchema.Field? Field, MessageSchema? Schema,
    MessageSchema.Field[] Within)
{
    public enum Kind
    {
        /// <summary>The value of a number, float, magicNumber, boolean or string field.</summary>
        Value,
        /// <summary>The element count of an array.</summary>
        Count,
        /// <summary>An array with elements but no element schema.</summary>
        Elements,
        /// <summary>A field descriptor without "name" or "pname".</summary>
        Field,
        /// <summary>A schema that is neither an object nor an array.</summary>
        Schema,
    }

    /// <summary>The failure at <paramref name="position"/> (an index into the buffer's array) in
    /// <paramref name="buffer"/>; <paramref name="count"/> is the array's count for <see cref="Kind.Elements"/>.
    /// The buffer's read position ends where the host-side reader leaves it.</summary>
    public Exception Rebuild(ByteBuffer buffer, int position, int count)
    {
        buffer.SeekRead(position);
        Exception failure;
        try
        {
            switch (What)
            {
                case Kind.Value: MessageDecoder.ReadScalar(Field!, buffer); break;
                case Kind.Count: buffer.readInt16BE(); break;
                case Kind.Elements: MessageDecoder.CheckElements(Field!, count); break;
                case Kind.Field: MessageDecoder.CheckField(Field!); break;
                case Kind.Schema: MessageDecoder.CheckSchema(Schema!); break;
            }
            return new InvalidOperationException(
                $"the compiled decoder stopped at {What} of field \"{Field?.Key}\" at byte {position}, where the message reads without fault; this is a fault of the decoder, not of the message");
        }
        catch (Exception e) when (MessageDecoder.IsDataFault(e))
        {
            failure = What is Kind.Field or Kind.Schema ? e : MessageDecoder.InField(Field!, e);
        }
        for (int i = Within.Length - 1; i >= 0; i--) failure = MessageDecoder.InField(Within[i], failure);
        return failure;
    }
}
