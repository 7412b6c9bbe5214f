/*
 * Holds the small reply bodies and the generated serializer metadata. A type that an endpoint
 * reads or writes as JSON needs its own JsonSerializable entry on BackendJson.
 */
using System.Text.Json.Serialization;

namespace Orvik.Backend;

public sealed record BackendError(string Error);

public sealed record BatchAccepted(int Accepted);

/// <summary>Source-generated JSON: the slim host has no reflection-based serializer.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AnalyticsEvent?[]))]
[JsonSerializable(typeof(List<Advert>))]
[JsonSerializable(typeof(BackendError))]
[JsonSerializable(typeof(BatchAccepted))]
internal sealed partial class BackendJson : JsonSerializerContext;
