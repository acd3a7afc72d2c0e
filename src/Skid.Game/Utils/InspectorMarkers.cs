namespace VX_Atributes
{
    /// <summary>Tells a property editor to list this member only while <see cref="ConditionalStr"/> holds; the game never reads it.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
    public sealed class ShowInInspectorIf(string conditionalStr) : Attribute
    {
        public string ConditionalStr { get; } = conditionalStr;
    }

    /// <summary>Tells a property editor to leave this member out while <see cref="ConditionalStr"/> holds; the game never reads it.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
    public sealed class HideInInspectorIf(string conditionalStr) : Attribute
    {
        public string ConditionalStr { get; } = conditionalStr;
    }
}

/// <summary>Tells a property editor to expand this member's nested values; the game never reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FullField : Attribute;
