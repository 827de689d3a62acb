using Brakkon;

namespace Brakkon.Tests;

/// <summary>Takes one popup template away while it lives, to see what a kind that cannot open does.</summary>
internal sealed class MissingTemplate : IDisposable
{
    public MissingTemplate(string name)
    {
        PopupManager.TemplateSource = n => n == name ? null : PopupManager.DefaultTemplateSource(n);
    }

    public void Dispose() => PopupManager.TemplateSource = PopupManager.DefaultTemplateSource;
}
