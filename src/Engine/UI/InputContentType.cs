namespace GameShell.Engine.UI;

/// <summary>Which characters an input field accepts and how it shows them.</summary>
public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    /// <summary>Any characters, shown as asterisks.</summary>
    Password = 4,
}
