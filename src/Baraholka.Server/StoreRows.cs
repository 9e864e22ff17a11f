using System.Data.Common;
using Baraholka.Protocol;

namespace Baraholka.Server;

/// Reading the rows the stores keep alike, whatever the database: the hidden items' ids, the
/// chat's lines and the market's sales. The caller owns the command and its connection.
internal static class StoreRows
{
    /// The first column of each row <paramref name="command"/> returns, as text, in order.
    public static async Task<List<string>> TextsAsync(DbCommand command, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(command);
        var texts = new List<string>();
        var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await using var readerScope = reader.ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            texts.Add(reader.GetString(0));
        }

        return texts;
    }

    /// Chat lines from rows of author, status, text and sending time, in order. The time is read
    /// by <paramref name="sentAt"/> from the fourth column, as the store keeps it.
    public static async Task<List<ChatLine>> ChatLinesAsync(DbCommand command, Func<DbDataReader, DateTimeOffset> sentAt, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(sentAt);
        var lines = new List<ChatLine>();
        var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await using var readerScope = reader.ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            lines.Add(new ChatLine(reader.GetString(0), (AccountStatus)reader.GetInt32(1), reader.GetString(2), sentAt(reader)));
        }

        return lines;
    }

    /// Sales from rows of time, price, pieces and quality, in order.
    public static async Task<List<StoredSale>> SalesAsync(DbCommand command, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(command);
        var sales = new List<StoredSale>();
        var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await using var readerScope = reader.ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            sales.Add(new StoredSale(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt32(3)));
        }

        return sales;
    }
}
