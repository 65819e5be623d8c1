namespace Engine.Device;

/// <summary>The platform the app runs as. The desktop build runs as Android, so the app takes its
/// Android paths (against the desktop stand-ins of the Android plug-ins).</summary>
public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer,
    WindowsPlayer,
    WindowsEditor,
    LinuxPlayer,
    LinuxEditor,
    IPhonePlayer,
    Android,
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>The device's language, by English name. Every Chinese variant is <see cref="Chinese"/>;
/// <see cref="DeviceInfo.SystemCultureName"/> tells them apart.</summary>
public enum SystemLanguage
{
    Unknown,
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hindi,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}
