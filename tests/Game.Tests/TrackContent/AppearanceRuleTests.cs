/*
 * Adds a coin template with avoidance, probability and platform rules while the manager is being
 * configured, then steps the host and checks what pool setup wrote into those rules: target
 * indices, the owner's type and the shared history.
 */
namespace Brakkon.Tests.TrackContent;

/// <summary>Rule components on templates are prepared once when the pools are set up.</summary>
public class AppearanceRuleTests
{
    [Fact]
    public void Rules_learn_their_targets_indices_and_a_map_without_target_keeps_none()
    {
        // Assigned inside the configure callback, which runs before the assertions read them.
        ObjectRuleMap toScene = null!, toNothing = null!, toObstacle = null!;
        PlatformPlacementRule onPlatform = null!;
        CollidableAppearanceRules rules = null!;
        using var f = new ContentFixture(hero: false, configure: m =>
        {
            GameObject asset = GameObject.CreateAsset("RuledCoin");
            CoinObject coin = asset.AddComponent<CoinObject>();
            coin.objectType = ObjectType.Coin;
            rules = asset.AddComponent<CollidableAppearanceRules>();
            toScene = new ObjectRuleMap(m.scenes[2], new ScoreObjectCountRule(50, true, 2, new DistanceValueList()));
            toNothing = new ObjectRuleMap();
            toObstacle = new ObjectRuleMap(m.obstacles[3], new ScoreObjectCountRule());
            rules.avoidObjectRuleMaps.Add(toScene);
            rules.avoidObjectRuleMaps.Add(toNothing);
            rules.probabilityAdjustmentMaps.Add(toObstacle);
            onPlatform = new PlatformPlacementRule(m.platforms[1], false);
            rules.avoidPlatforms.Add(onPlatform);
            // The template has to be in the coins array before the pools are set up, or its rules
            // would not be prepared.
            m.coins = m.coins.Append(coin).ToArray();
        });
        f.Host.Step();
        InfiniteObjectManager m = f.Manager;
        // Targets are stored as object indices, converted from the index within their type, unlike
        // the platform rule below, which expects plain 1.
        Assert.Equal(m.localIndexToObjectIndex(2, ObjectType.Scene), toScene.targetObjectIndex);
        Assert.True(toScene.targetObjectIsScene);
        // A map without a target gets -1, which cannot be mistaken for a valid index.
        Assert.Equal(-1, toNothing.targetObjectIndex);
        Assert.Equal(m.localIndexToObjectIndex(3, ObjectType.Obstacle), toObstacle.targetObjectIndex);
        Assert.False(toObstacle.targetObjectIsScene);
        Assert.Equal(ObjectType.Coin, toObstacle.thisObjectType);
        Assert.Equal(1, onPlatform.platformIndex);
        Assert.Same(f.Track.History, toScene.rules[0].infiniteObjectHistory);
        Assert.Contains(rules, m.appearanceRules);
    }
}
