using System.Net.Sockets;
using System.Text;

namespace Pekora.AttackBench;

/// <summary>Clients that claim large bodies and never send them, or ask for large values and never read them.</summary>
internal static class MemoryAttacks
{
    public static IReadOnlyList<Func<ServerProcess, CancellationToken, Task<string>>> Attacks { get; } = [ClaimsAsync, ReadersAsync, ListenersAsync];

    private static async Task<string> ClaimsAsync(ServerProcess server, CancellationToken cancellationToken)
    {
        var rest = server.ResidentMiB();
        var sockets = await OpenAsync(server, 2000, i => $"PUT /v1/claim{i}.json?auth={server.AdminKey} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 4000000\r\n\r\n{{", cancellationToken);
        await Task.Delay(3000, cancellationToken);
        var held = server.ResidentMiB();
        Close(sockets);
        return $"2000 PUTs declaring 4 MB, 1 byte sent: resident {rest:F0} -> {held:F0} MiB";
    }

    private static async Task<string> ReadersAsync(ServerProcess server, CancellationToken cancellationToken)
    {
        await server.Http.PutAsync($"v1/big.json?auth={server.AdminKey}", new StringContent("\"" + new string('x', 9_900_000) + "\""), cancellationToken);
        var rest = server.ResidentMiB();
        var sockets = await OpenAsync(server, 100, _ => $"GET /v1/big.json?auth={server.AdminKey} HTTP/1.1\r\nHost: x\r\n\r\n", cancellationToken, receiveBuffer: 4096);
        await Task.Delay(3000, cancellationToken);
        var held = server.ResidentMiB();
        Close(sockets);
        return $"100 GETs of a 10 MB value, never read: resident {rest:F0} -> {held:F0} MiB";
    }

    private static async Task<string> ListenersAsync(ServerProcess server, CancellationToken cancellationToken)
    {
        var rest = server.ResidentMiB();
        var sockets = await OpenAsync(server, 100, _ => $"GET /v1/feed.json?auth={server.AdminKey} HTTP/1.1\r\nHost: x\r\nAccept: text/event-stream\r\n\r\n", cancellationToken, receiveBuffer: 4096);
        for (var i = 0; i < 10; i++)
        {
            await server.Http.PutAsync($"v1/feed/v{i}.json?auth={server.AdminKey}", new StringContent("\"" + new string((char)('a' + i), 1_000_000) + "\""), cancellationToken);
        }
        await Task.Delay(3000, cancellationToken);
        var held = server.ResidentMiB();
        Close(sockets);
        return $"100 event streams not read, 10 writes of 1 MB: resident {rest:F0} -> {held:F0} MiB";
    }

    private static async Task<List<Socket>> OpenAsync(ServerProcess server, int count, Func<int, string> request, CancellationToken cancellationToken, int receiveBuffer = 0)
    {
        var sockets = new List<Socket>(count);
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            if (receiveBuffer > 0)
            {
                socket.ReceiveBufferSize = receiveBuffer;
            }
            await socket.ConnectAsync("127.0.0.1", server.Address.Port, cancellationToken);
            await socket.SendAsync(Encoding.ASCII.GetBytes(request(i)), SocketFlags.None, cancellationToken);
            sockets.Add(socket);
        }
        return sockets;
    }

    private static void Close(List<Socket> sockets)
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
    }
}
