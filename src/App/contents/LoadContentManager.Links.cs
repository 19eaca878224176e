/*
 * Turns a link row of the catalogue into a tap record in the LinkToUrl registry, keyed by the
 * target's first child. BuildOn calls it for each matching target, and ChangeLinkLanguage calls it
 * again after emptying the registry. Failures go to ErrorManager and are not rethrown, so the
 * caller carries on.
 */
using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Tracking;

namespace Mirebolt.App.contents;

public sealed partial class LoadContentManager
{
    /// <summary>Registers a link on the target's first child; a later link for the same child replaces its address.</summary>
    public void GetLink(ResponseObject row, ImageTarget target)
    {
        try
        {
            // Row order matters: a link row handled before the row that creates the child
            // registers nothing.
            if (target.Transform.ChildCount == 0) return;
            var child = target.Transform.GetChild(0).Object;
            var registry = LinkToUrl.Instance ?? throw new InvalidOperationException("No link registry in the scene.");
            var record = new LinkToUrl.LinkObject
            {
                Type = LinkToUrl.LinkType.Link,
                obj = child,
                Url = row.Content,
                Active = true,
                Versioning = row.Versioning,
            };
            if (registry.Objects.FirstOrDefault(o => ReferenceEquals(o.obj, child)) is { } existing)
            {
                // Edited in place because taps use only the first record of an object; Active and
                // GroupObjects keep their values.
                existing.Url = record.Url;
                existing.Type = record.Type;
                existing.Versioning = record.Versioning;
            }
            else
            {
                registry.Objects.Add(record);
            }
        }
        catch (Exception e)
        {
            ErrorManager.Instance?.Send(new ErrorMessage
            {
                Source = nameof(LoadContentManager) + " : " + nameof(GetLink),
                Message = e.Message,
                Stacktrace = e.StackTrace ?? "",
            });
        }
    }
}
