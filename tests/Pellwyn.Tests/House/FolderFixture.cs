// Types that only reference one another, for the reader of folder dependencies to find.
namespace Pellwyn.Tests.House.FolderFixture.Left
{
    internal sealed class UsesRightInALambda
    {
        public static Func<object> Make() => () => new Right.Plain();
    }

    internal static class Helper
    {
        public static int Calls { get; private set; }

        public static void Do() => Calls++;
    }
}

namespace Pellwyn.Tests.House.FolderFixture.Right
{
    internal sealed class Plain
    {
    }

    internal sealed class CallsLeft
    {
        public static void Run() => global::Pellwyn.Tests.House.FolderFixture.Left.Helper.Do();
    }
}
