namespace QuietFloors.Game;

/// <summary>Attributes of an analytics event: string keys to int, long, bool, float or string values, in insertion order.</summary>
public sealed class EventAttributes : OrderedDictionary<string, object?>
{
    public EventAttributes() { }

    public EventAttributes(IEnumerable<KeyValuePair<string, object?>> items) : base(items) { }
}
