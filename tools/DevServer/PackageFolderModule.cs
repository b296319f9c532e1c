using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;

namespace DevServer;

/// <summary>
/// Serves the builder's server folder read-only over HTTP: version files, manifests and package files, with
/// Range and ETag support. Nothing outside the folder is reachable, through a symbolic link neither.
/// </summary>
public sealed class PackageFolderModule : IDevServerModule
{
    public PackageFolderModule(string root, string requestPath = "")
    {
        Root = Path.GetFullPath(root);
        RequestPath = requestPath;
    }

    public string Root { get; }

    public string RequestPath { get; }

    public void Map(WebApplication app)
    {
        if (!Directory.Exists(Root))
            throw new DirectoryNotFoundException($"The package folder {Root} does not exist.");
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".manifest"] = "application/octet-stream";
        provider.Mappings[".bundle"] = "application/octet-stream";
        provider.Mappings[".version"] = "text/plain";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new RootedFileProvider(Root),
            RequestPath = RequestPath,
            ContentTypeProvider = provider,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = context => context.Context.Response.Headers.CacheControl = "no-cache",
        });
    }
}
