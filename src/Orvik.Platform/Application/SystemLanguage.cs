namespace Orvik.Platform.Application;

/// <summary>Languages the system may report; <see cref="Unknown"/> when it names none of these.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Russian,
    Ukrainian,
    Belarusian,
    German,
    French,
    Spanish,
    Italian,
    Portuguese,
    Polish,
    Czech,
    Dutch,
    Swedish,
    Finnish,
    Turkish,
    Chinese,
    Japanese,
    Korean,
    Arabic,
}
