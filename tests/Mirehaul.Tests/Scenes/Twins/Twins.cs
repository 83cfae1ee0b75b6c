using Mirehaul.Platform.Core;

// Two components with one simple name, so a file must say which it means.
namespace Mirehaul.Tests.Scenes.Alpha
{
    public sealed class Twin : Component { }
}

namespace Mirehaul.Tests.Scenes.Beta
{
    public sealed class Twin : Component { }
}
