namespace Framework.Tests.Update;

/// <summary>A fact that runs only where Debian's nginx is installed (scripts/setup.sh installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!File.Exists(NginxHost.Binary))
            Skip = "nginx is not installed (" + NginxHost.Binary + "): run scripts/setup.sh to run the static-server update tests.";
    }
}
