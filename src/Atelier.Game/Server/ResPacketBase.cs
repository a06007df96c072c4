namespace Atelier.Game;

/// <summary>Every reply: 0 is success, anything else a refusal the caller decides on.</summary>
public class ResPacketBase
{
    public int error_code;

    /// <summary>
    /// False when a success carries nothing the caller could read. Records with a list fill in an empty list
    /// instead, so that an empty reward list stays a valid answer.
    /// </summary>
    public virtual bool IsUsable() => true;
}

/// <summary>A reply with its endpoint's data.</summary>
public abstract class ResPacket<TData> : ResPacketBase where TData : class
{
    public TData? data;

    public override bool IsUsable()
    {
        if (error_code != 0) return true;
        if (data is IWireRecord record) return record.IsComplete();
        if (data is not null) return true;
        if (EmptyData() is { } empty) { data = empty; return true; }
        return false;
    }

    // a list reply read without its list is the empty list
    static TData? EmptyData() =>
        typeof(TData).IsGenericType && typeof(TData).GetGenericTypeDefinition() == typeof(List<>)
            ? (TData?)Activator.CreateInstance(typeof(TData))
            : null;
}

/// <summary>A reply record whose nested records the caller reads without testing them.</summary>
public interface IWireRecord
{
    /// <summary>False when a nested record the caller relies on came as null.</summary>
    bool IsComplete();
}
