/*
 * Answers time requests over loopback UDP from a single receive loop that the constructor starts.
 * Each datagram is checked for length, then the current Sntp fault decides whether it is dropped,
 * answered with zeros or filled in by Fill. The loop alone uses the reply buffer, while Answered
 * may be read from other threads, hence the interlocked count. Dispose cancels the loop and waits
 * for it to end.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Brakkon.Services;

/// <summary>
/// An SNTP server (RFC 4330) on 127.0.0.1: answers each 48-byte client request with the services'
/// clock as receive and transmit time. Runs on one background receive loop until disposed.
/// </summary>
public sealed class SntpResponder : IDisposable
{
    /// <summary>
    /// Milliseconds from 1900, where NTP time starts, to 1970: 25,567 days of 86,400 seconds.
    /// </summary>
    private const long NtpEpochOffsetMillis = 2208988800000L;
    private readonly UdpClient _socket;
    private readonly TimeProvider _time;
    private readonly ServiceFaults _faults;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _answered;

    private SntpResponder(UdpClient socket, TimeProvider time, ServiceFaults faults)
    {
        _socket = socket;
        _time = time;
        _faults = faults;
        Port = ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
        // Started last, because the loop uses the socket, clock and faults set above.
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    /// <summary>Requests answered so far.</summary>
    public int Answered => Volatile.Read(ref _answered);

    public static SntpResponder Start(int port, TimeProvider time, ServiceFaults faults) =>
        new(new UdpClient(new IPEndPoint(IPAddress.Loopback, port)), time, faults);

    private async Task LoopAsync()
    {
        var reply = new byte[48];
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult request;
            try { request = await _socket.ReceiveAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; } // a client's port went away (ICMP); keep serving
            if (request.Buffer.Length < 48) continue;
            FaultKind fault = _faults.Sntp;
            if (fault == FaultKind.Hang) continue;
            // The buffer is reused for each reply, so without this a Garbage answer would repeat
            // the previous reply's stamps.
            Array.Clear(reply);
            if (fault != FaultKind.Garbage) Fill(reply, request.Buffer);
            try
            {
                await _socket.SendAsync(reply, request.RemoteEndPoint, _stop.Token);
                Interlocked.Increment(ref _answered);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { }
        }
    }

    private void Fill(byte[] reply, byte[] request)
    {
        reply[0] = 0x24; // no leap warning, version 4, server mode
        reply[1] = 1;    // stratum 1: our own reference clock
        reply[2] = request[2];
        reply[3] = 0xEC; // precision about a microsecond
        reply[12] = (byte)'L'; reply[13] = (byte)'O'; reply[14] = (byte)'C'; reply[15] = (byte)'L';
        ulong now = ToNtp(_time.GetUtcNow().ToUnixTimeMilliseconds());
        BinaryPrimitives.WriteUInt64BigEndian(reply.AsSpan(16), now);   // reference
        // The client matches a reply to its request by this echo, so it is copied bit for bit.
        request.AsSpan(40, 8).CopyTo(reply.AsSpan(24));                 // originate = the client's transmit
        BinaryPrimitives.WriteUInt64BigEndian(reply.AsSpan(32), now);   // receive
        BinaryPrimitives.WriteUInt64BigEndian(reply.AsSpan(40), now);   // transmit
    }

    internal static ulong ToNtp(long unixMillis)
    {
        ulong ms = (ulong)(unixMillis + NtpEpochOffsetMillis);
        ulong seconds = ms / 1000;
        // Scales the leftover milliseconds to 1/2^32 second units: 500 ms gives 500 * 2^32 / 1000
        // = 0x80000000, half a second. Multiplying before dividing keeps the precision.
        ulong fraction = (ms % 1000) * 0x100000000UL / 1000;
        return (seconds << 32) | fraction;
    }

    public void Dispose()
    {
        // Cancelling and closing the socket both end a pending receive; the wait comes before
        // _stop is disposed because the loop still reads its token.
        _stop.Cancel();
        _socket.Dispose();
        try { _loop.GetAwaiter().GetResult(); } catch (Exception) { }
        _stop.Dispose();
    }
}
