using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.CredentialManagement;
using Amazon.S3;

namespace ContentTool;

/// <summary>
/// The S3 client of a publish, with the credentials found the standard way: the environment's
/// AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (and AWS_SESSION_TOKEN), else the profile AWS_PROFILE names (or
/// "default") in the shared credentials and config files. Never from the command line, and never written anywhere.
/// </summary>
public static class StoreClient
{
    public const string DefaultRegion = "us-east-1";

    /// <summary>A client for <paramref name="endpoint"/> (an S3-compatible store, addressed by path) or, when null, the region's own endpoint.</summary>
    /// <exception cref="StoreException">no credentials were found</exception>
    public static AmazonS3Client Create(string? endpoint, string? region, int connections)
    {
        region ??= Environment.GetEnvironmentVariable("AWS_REGION") ?? Environment.GetEnvironmentVariable("AWS_DEFAULT_REGION") ?? DefaultRegion;
        var config = new AmazonS3Config
        {
            // Stores other than the one the SDK is made for refuse its default per-request checksums, which travel
            // as a chunked body with a trailer (one said "Transfering payloads in multiple chunks using aws-chunked
            // is not supported"); every upload sends Content-MD5 instead, which all of them check.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            MaxConnectionsPerServer = connections,
        };
        if (endpoint != null)
        {
            config.ServiceURL = endpoint;
            config.ForcePathStyle = true;
            config.AuthenticationRegion = region;
        }
        else
        {
            config.RegionEndpoint = RegionEndpoint.GetBySystemName(region);
        }

        return new AmazonS3Client(Credentials(), config);
    }

    /// <summary>Why an --endpoint is not an http(s) URL, or null.</summary>
    public static string? EndpointProblem(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : $"--endpoint '{url}': must be an absolute http:// or https:// URL of the store.";

    // Only the environment and the shared files: the SDK's own chain would also ask an instance metadata service
    // on the network, which on a workstation only waits for a time-out.
    private static AWSCredentials Credentials()
    {
        if (Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID") is { Length: > 0 } && Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY") is { Length: > 0 })
        {
            return new EnvironmentVariablesAWSCredentials();
        }

        var profile = Environment.GetEnvironmentVariable("AWS_PROFILE") is { Length: > 0 } named ? named : "default";
        if (new CredentialProfileStoreChain().TryGetAWSCredentials(profile, out var credentials))
        {
            return credentials;
        }

        throw new StoreException($"no credentials for the store: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or give the profile \"{profile}\" "
            + "in the shared credentials file (~/.aws/credentials; AWS_PROFILE names another profile); nothing was published.");
    }
}
