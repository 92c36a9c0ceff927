using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;

namespace Tickroom.Sample.Backend;

/// <summary>Serves a temporary folder of its own on loopback, as any static file server would.</summary>
public sealed class FileServer : IAsyncDisposable
{
    private readonly WebApplication _web;

    private FileServer(int port)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new() { ContentRootPath = Folder });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        builder.Services.AddSingleton<IHostLifetime, OwnedLifetime>();
        _web = builder.Build();
        _web.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Folder),
            ServeUnknownFileTypes = true,
        });
    }

    // Followed by the owner's process ID and a dash, so that a later run can tell a folder that a killed one left.
    private const string FolderPrefix = "tickroom-files-";

    /// <summary>Empty at first, and deleted with the server.</summary>
    public string Folder { get; } = NewFolder();

    /// <summary>The address of <see cref="Folder"/>, without a trailing slash.</summary>
    public string Url => _web.Urls.Single();

    /// <param name="port">0 for any free port.</param>
    /// <exception cref="IOException">The port cannot be opened.</exception>
    public static async Task<FileServer> StartAsync(int port = 0)
    {
        var server = new FileServer(port);
        try
        {
            await server._web.StartAsync();
            return server;
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            await server.DisposeAsync();
            throw new IOException($"the file server cannot open TCP port {port}; is it taken or reserved?", e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Downloads in progress are cut, not waited for.
        await _web.StopAsync(new CancellationToken(canceled: true));
        await _web.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// Deletes what the file servers of processes that no longer run have left in the temporary folder, as a killed
    /// process cannot, and makes a folder for this one.
    /// </summary>
    private static string NewFolder()
    {
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*-*"))
        {
            string owner = Path.GetFileName(folder)[FolderPrefix.Length..].Split('-')[0];
            if (int.TryParse(owner, out int processID) && !IsRunning(processID))
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another run clears it at the same moment, or it belongs to another user.
                }
            }
        }

        return Directory.CreateTempSubdirectory($"{FolderPrefix}{Environment.ProcessId}-").FullName;
    }

    private static bool IsRunning(int processID)
    {
        try
        {
            using var process = Process.GetProcessById(processID);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Leaves the process's signals to the server's owner; the default lifetime would swallow them.</summary>
    private sealed class OwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
