namespace Korvane.Vostrel;

// Field annotations read by an editor when it draws a setting. They change nothing at run time.

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public abstract class KvDrawerAttribute : Attribute;

/// <summary>Show the field when the bool source field equals the given value.</summary>
public sealed class KvBoolShowAttribute(string conditionalSourceField, bool showWhenEqualToValue) : KvDrawerAttribute
{
    public string ConditionalSourceField = conditionalSourceField;
    public bool ShowWhenEqualToValue = showWhenEqualToValue;
}

/// <summary>Hide the field when the enumeration source field has one of the given values.</summary>
public sealed class KvEnumShowAttribute : KvDrawerAttribute
{
    public string ConditionalSourceField = "";
    public string[] HideWhenEqualToValues = [];

    public KvEnumShowAttribute(string conditionalSourceField, params object[] enumValues) =>
        Setup(conditionalSourceField, enumValues.Select(v => v.ToString() ?? "").ToArray());

    public void Setup(string conditionalSourceField, string[] values)
    {
        ConditionalSourceField = conditionalSourceField;
        HideWhenEqualToValues = values;
    }
}

/// <summary>Show the field when the flag source field has one of the given flag values.</summary>
public sealed class KvFlagShowAttribute : KvDrawerAttribute
{
    public string ConditionalSourceField = "";
    public int[] ShowWhenEqualToValues = [];

    public KvFlagShowAttribute(string conditionalSourceField, params object[] enumValues) =>
        Setup(conditionalSourceField, enumValues.Select(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());

    public void Setup(string conditionalSourceField, int[] values)
    {
        ConditionalSourceField = conditionalSourceField;
        ShowWhenEqualToValues = values;
    }
}

/// <summary>Show the field when the named predicate holds.</summary>
public sealed class KvPredicateShowAttribute(string predicate) : KvDrawerAttribute
{
    public string Predicate = predicate;
}

/// <summary>Shown but not editable: run-time state or imported values.</summary>
public sealed class KvReadOnlyAttribute : KvDrawerAttribute;

/// <summary>Edit a string field as a tag choice.</summary>
public sealed class KvTagSelectorAttribute : KvDrawerAttribute
{
    public bool UseDefaultTagFieldDrawer = false;
}
