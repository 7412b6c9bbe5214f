namespace Orvik.Platform.UI;

/// <summary>Which characters an <see cref="InputField"/> accepts.</summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    /// <summary>Any text, shown as asterisks.</summary>
    Password,
}
