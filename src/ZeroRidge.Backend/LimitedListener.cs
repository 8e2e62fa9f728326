/*
 * Wraps a connection listener so that a slot must be free before the next connection is accepted.
 * AcceptAsync takes a slot from a semaphore, then asks the inner listener for a connection and
 * returns it inside Counted. The slot travels with that connection and goes back when Counted is
 * disposed, or at once if no connection came. Unbinding or disposing the listener wakes an accept
 * that is still waiting for a slot.
 */
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace ZeroRidge.Backend;

/// <summary>
/// Accepts a new connection only while fewer than the limit are open. Refusing after accepting still costs a
/// descriptor for every connection a flood sends, faster than they are closed; not accepting leaves them in the
/// kernel's queue, which costs the process nothing, and accepting resumes as connections end.
/// </summary>
internal sealed class LimitedListenerFactory(IConnectionListenerFactory inner, int maxOpen) : IConnectionListenerFactory
{
    /// <summary>
    /// Shared by every listener this factory binds, so maxOpen limits them together, not each
    /// endpoint. It must be at least 1, or the semaphore's constructor throws.
    /// </summary>
    private readonly SemaphoreSlim _slots = new(maxOpen, maxOpen);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
        => new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), _slots);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {
        /// <summary>
        /// Cancelled on unbind or dispose. An accept waiting for a slot has not reached the inner
        /// listener yet, so stopping that one alone would not wake it.
        /// </summary>
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
            try
            {
                // Waits before accepting, so at the limit the inner listener is not asked at all.
                // If the caller's own token ends the wait, the exception passes through; only
                // unbinding turns it into null.
                await slots.WaitAsync(either.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_unbound.IsCancellationRequested)
            {
                return null; // stopping: the accept loop ends
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                // No connection exists to own the slot, so it is returned here; otherwise each
                // failed accept would lower the limit by one for good.
                slots.Release();
                throw;
            }
            if (connection is null)
            {
                slots.Release();
                return null;
            }
            // From here Counted owns the slot, and disposing it is what gives the slot back.
            return new Counted(connection, slots);
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            // Cancelled first, so an accept waiting for a slot ends even if the inner unbind takes
            // time or fails.
            await _unbound.CancelAsync().ConfigureAwait(false);
            await inner.UnbindAsync(cancellationToken).ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            await _unbound.CancelAsync().ConfigureAwait(false);
            await inner.DisposeAsync().ConfigureAwait(false);
            _unbound.Dispose();
        }
    }

    /// <summary>The connection as accepted; its slot is given back once its socket is closed.</summary>
    private sealed class Counted(ConnectionContext inner, SemaphoreSlim slots) : ConnectionContext
    {
        /// <summary>
        /// 0 while the slot is held, 1 once it is returned.
        /// </summary>
        private int _released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

        /// <summary>
        /// Aborting does not free the slot; that waits for DisposeAsync.
        /// </summary>
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);
        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                // In the finally so that a failing dispose still frees the slot. The exchange lets
                // only the first of repeated or concurrent disposals release it; a second release
                // would raise the limit or throw.
                if (Interlocked.Exchange(ref _released, 1) == 0) slots.Release();
            }
        }
    }
}
