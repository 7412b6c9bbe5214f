namespace Orvik.Platform.Tests.Prefs;

/// <summary>Tests that change the process environment: run on their own, never beside another test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "Process environment";
}
