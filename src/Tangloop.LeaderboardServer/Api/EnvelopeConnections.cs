/*
 * Wraps the output side of a connection's transport before the HTTP layer sees it, leaving the
 * input untouched.
 */
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>Puts <see cref="EnvelopingPipeWriter"/> under every HTTP/1.1 connection of an endpoint, so even Kestrel's own replies are envelopes.</summary>
internal static class EnvelopeConnections
{
    public static void Use(ListenOptions listen) => listen.Use(next => async connection =>
    {
        // The original transport is kept so that the finally block can put it back even when the
        // connection fails; the code outside this middleware then meets the object it supplied.
        var transport = connection.Transport;
        connection.Transport = new Pipe(transport.Input, new EnvelopingPipeWriter(transport.Output));
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    });

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
