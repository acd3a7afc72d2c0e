namespace VX_Atributes
{
    /// <summary>Editor display marker: show the field only when the named condition holds. No run-time effect.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
    public sealed class ShowInInspectorIf(string conditionalStr) : Attribute
    {
        public string ConditionalStr { get; } = conditionalStr;
    }

    /// <summary>Editor display marker: hide the field when the named condition holds. No run-time effect.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
    public sealed class HideInInspectorIf(string conditionalStr) : Attribute
    {
        public string ConditionalStr { get; } = conditionalStr;
    }
}

/// <summary>Editor display marker: show the field's nested members in full. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FullField : Attribute;
