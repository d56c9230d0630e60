namespace Engine.UI;

/// <summary>The layouts of a touch device's on-screen keyboard, numbered as the platforms number them.</summary>
public enum TouchScreenKeyboardType
{
    Default = 0,
    ASCIICapable = 1,
    NumbersAndPunctuation = 2,
    URL = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    EmailAddress = 7,
    Social = 9,
    Search = 10,
}
