// Two components with one short name, for the type look-up's ambiguity check.
#pragma warning disable CS0649

namespace Brakkon.Engine.Tests.Left
{
    internal sealed class TplTwin : Behaviour { public int side = 1; }
}

namespace Brakkon.Engine.Tests.Right
{
    internal sealed class TplTwin : Behaviour { public int side = 2; }
}
