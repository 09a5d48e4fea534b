/*
 * Checks that the developer panel's cancel really stops a transfer and does not merely forget
 * about it. BundleManagerTests supplies the running game and server, and HeldArchive wraps the
 * transport so that an archive request stays open after its first bytes. The test starts a pass,
 * waits until the partial file is on disk, cancels, and then watches for the abort and the
 * clean-up.
 */
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Content;

/// <summary>The developer panel's cancel while an archive is still on its way.</summary>
public sealed class TarDownloaderCancelTests : IDisposable
{
    private readonly BundleManagerTests _b = new();
    private CoreTarDownloaderManager? _manager;

    public void Dispose()
    {
        // The manager is missing if the set-up failed early; it is unset before the fixture
        // beneath it goes away.
        _manager?.UnsetInstance();
        _b.Dispose();
    }

    // Sends the start of the archive, then holds the connection open until the request is aborted.
    private sealed class HeldArchive : IWebTransport
    {
        private readonly IWebTransport _inner;
        /// <summary>
        /// Written by the request's task and polled by the test loop, possibly on different
        /// threads, hence volatile.
        /// </summary>
        public volatile bool sending, aborted;

        public HeldArchive(IWebTransport inner) => _inner = inner;

        public async Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            // Matches both the tar and the tgz archive; other requests pass through untouched.
            if (!request.uri.AbsolutePath.Contains("bundles_t", StringComparison.Ordinal))
            {
                await _inner.SendAsync(request, sink, token);
                return;
            }
            // Announces 1 MiB but sends 4096 bytes, so the download cannot look complete.
            sink.OnResponse(200, new Dictionary<string, string>(), 1 << 20);
            await sink.WriteAsync(new byte[4096], token);
            sending = true;
            try
            {
                await Task.Delay(Timeout.Infinite, token);
            }
            catch (OperationCanceledException)
            {
                aborted = true;
                // Rethrown so that the caller sees a cancelled request and not a finished one.
                throw;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancelling_a_pass_aborts_the_download_in_flight_and_deletes_its_partial_file(bool useTgz)
    {
        _b.StartWith(new Dictionary<string, string>());
        new GameObject("overlay").AddComponent<UI_ProgressScreen>();
        _manager = new GameObject("CoreTarDownloaderManager").AddComponent<CoreTarDownloaderManager>();
        _manager.InitInternal();
        // Wraps the transport in place after start-up, so this has to follow StartWith and precede
        // the download.
        var transport = new HeldArchive(WebRequest.transport);
        WebRequest.transport = transport;
        var archive = ManifestChartData.FindRow(useTgz ? "android_bundles_tgz_0" : "android_bundles_tar_0")!;
        // The body lands beside the download file until the request ends.
        var partial = archive.BundleDownloaderCacheTempFilePath + ".part";

        _manager.DebugDownload(useTgz);
        // Waits for the file as well as the flag; otherwise the later check that it is gone could
        // pass without it ever having existed.
        Assert.True(_b.StepUntilReal(() => transport.sending && File.Exists(partial), 10));
        _manager.DebugCancel();

        // The abort and the deletion happen after DebugCancel returns, so both are polled for.
        Assert.True(_b.StepUntilReal(() => transport.aborted, 5), "the request was left running");
        Assert.True(_b.StepUntilReal(() => !File.Exists(partial), 5), "the partial file stayed");
        Assert.False(File.Exists(archive.BundleDownloaderCacheTempFilePath));
        Assert.False(_manager.DebugPassRunning);
        Assert.False(archive.IsDownloaderCached);
    }
}
