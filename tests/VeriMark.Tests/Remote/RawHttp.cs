using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VeriMark.Tests.Remote;

/// <summary>HTTP/1.1 by hand on a socket: what a browser never sends, and what the server does to the connection after.</summary>
internal sealed class RawHttp : IDisposable
{
    public readonly Socket Socket;

    /// <summary>Connects to 127.0.0.1:<paramref name="port"/>, from <paramref name="from"/> (another loopback address) if given.</summary>
    public RawHttp(int port, IPAddress from = null)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20000, SendTimeout = 20000 };
        if (from != null) Socket.Bind(new IPEndPoint(from, 0));
        Socket.Connect(IPAddress.Loopback, port);
    }

    public void Send(string text) => Socket.Send(Encoding.Latin1.GetBytes(text));

    /// <summary>One response: its status, its headers (names in lower case) and its body.</summary>
    public (int status, Dictionary<string, string> headers, string body) Read()
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headerEnd;
        while ((headerEnd = IndexOf(buffer, "\r\n\r\n"u8)) < 0)
        {
            int n = Socket.Receive(one);
            if (n == 0) throw new IOException("closed before a response");
            buffer.AddRange(one.AsSpan(0, n));
        }
        var head = Encoding.Latin1.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        int status = int.Parse(head[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>();
        foreach (var line in head.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        if (headers.TryGetValue("transfer-encoding", out var te) && te == "chunked")
        {
            // Small answers only: read up to the last chunk, then take the chunks apart.
            while (IndexOf(buffer.GetRange(headerEnd, buffer.Count - headerEnd), "\r\n0\r\n\r\n"u8) < 0)
            {
                int n = Socket.Receive(one);
                if (n == 0) throw new IOException("closed inside a chunked body");
                buffer.AddRange(one.AsSpan(0, n));
            }
            var rest = Encoding.Latin1.GetString(buffer.Skip(headerEnd + 4).ToArray());
            var text = new StringBuilder();
            while (true)
            {
                int eol = rest.IndexOf("\r\n", StringComparison.Ordinal);
                int size = Convert.ToInt32(rest[..eol], 16);
                if (size == 0) break;
                text.Append(rest, eol + 2, size);
                rest = rest[(eol + 2 + size + 2)..];
            }
            return (status, headers, Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(text.ToString())));
        }
        int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
        while (buffer.Count < headerEnd + 4 + length)
        {
            int n = Socket.Receive(one);
            if (n == 0) break;
            buffer.AddRange(one.AsSpan(0, n));
        }
        var body = Encoding.UTF8.GetString(buffer.Skip(headerEnd + 4).Take(length).ToArray());
        return (status, headers, body);
    }

    public (int status, Dictionary<string, string> headers, string body) Exchange(string request)
    {
        Send(request);
        return Read();
    }

    /// <summary>True once the server has closed the connection (end of stream or reset); false if it is open after <paramref name="milliseconds"/>.</summary>
    public bool ClosedWithin(int milliseconds)
    {
        // Whatever the server still sends before closing is read and dropped until the deadline:
        // an answer arriving in pieces is not a connection left open.
        long deadline = Environment.TickCount64 + milliseconds;
        try
        {
            var one = new byte[256];
            while (true)
            {
                long left = Math.Max(0, deadline - Environment.TickCount64);
                if (!Socket.Poll((int)left * 1000, SelectMode.SelectRead)) return false;
                if (Socket.Receive(one) == 0) return true;
            }
        }
        catch (SocketException) { return true; }
    }

    private static int IndexOf(List<byte> haystack, ReadOnlySpan<byte> needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Count; i++)
        {
            int j = 0;
            while (j < needle.Length && haystack[i + j] == needle[j]) j++;
            if (j == needle.Length) return i;
        }
        return -1;
    }

    public void Dispose() => Socket.Dispose();
}
