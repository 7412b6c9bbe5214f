namespace Orvik.Directory;

/// <summary>A room server as players reach it.</summary>
[GenerateSerializer, Immutable, Alias("orvik.ServerEndpoint")]
public sealed record ServerEndpoint([property: Id(0)] string ServerId, [property: Id(1)] string Host, [property: Id(2)] int Port);
