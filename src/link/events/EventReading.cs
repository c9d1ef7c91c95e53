namespace Kesp.Halvo;

/// <summary>An event holds a value that means nothing; the root drops the event with a log line.</summary>
public sealed class UnknownValueException(Enum value) : Exception($"{value} is no {value.GetType().Name}.");

/// <summary>The shapes of field that the console's events have in common.</summary>
public static class EventReading
{
    /// <summary>A byte that must be one of an enumeration's values, other than the one that only counts the rest.</summary>
    public static T ReadKnown<T>(this XferCodec.Reader reader, T? count = null) where T : struct, Enum
    {
        var value = (T)Enum.ToObject(typeof(T), reader.ReadByte());
        return Enum.IsDefined(value) && !value.Equals(count) ? value : throw new UnknownValueException(value);
    }

    /// <summary>Older consoles end an event before the fields that were added later.</summary>
    public static bool HasMore(this XferCodec.Reader reader) => reader.numBytesRemaining >= 1;

    /// <summary>Empty unless at least its count is there.</summary>
    public static string ReadOptionalString(this XferCodec.Reader reader) =>
        reader.numBytesRemaining >= XferCodec.Writer.NumBytesStringHeader ? reader.ReadString() : "";
}
