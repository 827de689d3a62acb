namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>The Facebook login. There is no Facebook here: the stand-in answers.</summary>
    public static class Social
    {
        /// <summary>The player's id on the friends board <see cref="Friends"/> lays.</summary>
        public const string PlayerId = "script-player";

        private static readonly string[] Names = { "Asha", "Ravi", "Meera", "Kabir", "Zoya", "Arjun", "Ishaan", "Nia", "Dev", "Tara", "Omar", "Lena" };

        /// <summary>A Facebook login with <paramref name="friends"/> friends on the board (the player among them), the player <paramref name="place"/>-th.</summary>
        public static void Friends(int friends, int place)
        {
            var list = new List<FBUserData>();
            for (int i = 0; i < friends; i++)
            {
                bool mine = i + 1 == place;
                list.Add(new FBUserData
                {
                    id = mine ? PlayerId : "script-friend-" + i,
                    name = mine ? "You" : Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1) : ""),
                    rank = i + 1,
                    score = 9000 - i * 650,
                });
            }
            LeaderBoardManager.FacebookFriendDataList = list;
            FacebookSDKManager.CompleteLogin(PlayerId, "script", fetchFriends: false);
        }

        public static void Logout() => FacebookSDKManager.Logout();

        /// <summary>
        /// The stand-in account becomes player <paramref name="id"/> named <paramref name="name"/>
        /// with these friends, and the game asks for a login as its Facebook buttons do; the account
        /// answers as the settings say (headless) or on its sheet (the window).
        /// </summary>
        public static void Account(string id, string name, IReadOnlyList<string> friends)
        {
            if (Brakkon.KTPlugins.ProjectManager.GetInstance() is not { } settings || GUIManager.instance is not { } gui)
            {
                Debug.LogWarning("social account: the game is not up");
                return;
            }
            settings.facebookUserId = id;
            settings.facebookUserName = name;
            FacebookSDKManager.Friends.Clear();
            for (int i = 0; i < friends.Count; i++) FacebookSDKManager.Friends.Add((friends[i], "Friend " + (i + 1)));
            if (FacebookSDKManager.isValidLogin) FacebookSDKManager.Logout();
            gui.showFacebookLoginScreen();
        }
    }
}
