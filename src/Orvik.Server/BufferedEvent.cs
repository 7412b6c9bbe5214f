namespace Orvik.Server;

/// <summary>A spawn or buffered call kept for later joiners, already encoded as sent.</summary>
internal sealed record BufferedEvent(int Actor, int ViewId, bool IsInstantiation, byte[] Message);
