using System.Buffers.Text;
using System.Security.Cryptography;
using SkitterPanic.Server.Storage;

namespace SkitterPanic.Server.Security;

public sealed record IssuedTicket(string Ticket, DateTimeOffset ExpiresAt);

/// <summary>
/// Session tickets: 32 random bytes handed out as base64url; the store keeps only their SHA-256, so a
/// copy of the database opens no session.
/// </summary>
internal sealed class TicketService(ISessionStore store, TimeProvider time, ServerOptions options)
{
    public const int TicketBytes = 32;
    private const int MaxKnownSessions = 100_000;
    private static readonly int TicketLength = Base64Url.GetEncodedLength(TicketBytes);
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
    // 43 characters carry 258 bits for the 256 of a ticket: the last character's two low bits are unused.
    private const int UnusedBitsMask = 0b11;
    private static readonly System.Buffers.SearchValues<char> Base64UrlAlphabet = System.Buffers.SearchValues.Create(Alphabet);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SessionRecord> _known = new(StringComparer.Ordinal);

    public async Task<IssuedTicket> IssueAsync(long playerKey, CancellationToken cancellationToken)
    {
        var ticket = RandomNumberGenerator.GetBytes(TicketBytes);
        var now = time.GetUtcNow();
        var expiresAt = now + options.Tickets.Lifetime;
        await store.AddSessionAsync(SHA256.HashData(ticket), playerKey, expiresAt.UtcTicks, now.UtcTicks, cancellationToken);
        return new IssuedTicket(Base64Url.EncodeToString(ticket), expiresAt);
    }

    /// <summary>
    /// The live session of a ticket hash. Sessions are never withdrawn before they expire, so one found
    /// is kept in memory until then: a busy player's calls skip the database's session lookup.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(byte[] ticketHash, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().UtcTicks;
        var key = Convert.ToBase64String(ticketHash);
        if (_known.TryGetValue(key, out var known) && known.ExpiresAt > now)
            return known;
        var session = await store.FindSessionAsync(ticketHash, now, cancellationToken);
        if (session is null)
        {
            _known.TryRemove(key, out _);
            return null;
        }
        // A full memory starts again empty rather than growing without bound.
        if (_known.Count >= MaxKnownSessions)
            _known.Clear();
        _known[key] = session;
        return session;
    }

    /// <summary>The hash to look a ticket up by, or null for text that no ticket of ours can be.</summary>
    public static byte[]? HashOf(ReadOnlySpan<char> ticket)
    {
        // Only the one spelling the encoder gives: the last character's unused low bits are zero (the
        // decoder throws on some other spellings, and would take the rest for the same bytes).
        Span<byte> raw = stackalloc byte[TicketBytes];
        if (ticket.Length != TicketLength || ticket.ContainsAnyExcept(Base64UrlAlphabet)
            || (Alphabet.IndexOf(ticket[^1]) & UnusedBitsMask) != 0
            || !Base64Url.TryDecodeFromChars(ticket, raw, out var written) || written != TicketBytes)
            return null;
        return SHA256.HashData(raw);
    }
}
