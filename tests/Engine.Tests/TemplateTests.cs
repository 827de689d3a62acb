/*
 * Loads object templates written as JSON, copies them into the live world, and checks both the
 * objects built and the error text for faulty input. A typical test writes a template under the
 * fixture's Root with Write or WriteQ, loads it as a shared asset through Resources.Load, copies
 * it with EngineObject.Instantiate and inspects the copy. Other tests hand the JSON straight to
 * TemplateLoader, which needs no file. Layer names used in a template must be defined before it
 * loads. Faults are read back from the fixture's Errors and Logged lists or from TryFromJson's
 * error string.
 */
namespace Brakkon.Engine.Tests;

public sealed class TemplateTests : ResourceFixture
{
    /// <summary>
    /// The templates name their layer as text, and a name with no definition is a load error, so 8
    /// must be tied to "Hero" first. xUnit makes a new instance for each test, so this runs before
    /// each one.
    /// </summary>
    public TemplateTests() => LayerMask.Define(8, "Hero");

    /// <summary>
    /// Holds one value for each kind of field the loader can fill, plus a tree of six objects:
    /// Hero, Body, ArmL, ArmR, Lane0 and Lane1. The pool test multiplies by that six, so adding or
    /// removing a child here changes its expected count.
    /// </summary>
    private const string Hero = """
    {
      "name": "Hero",
      "tag": "Player",
      "layer": "Hero",
      "transform": { "position": {"x": 1, "y": 2, "z": 3}, "rotation": {"y": 90}, "scale": {"x": 2, "y": 2, "z": 2} },
      "components": [
        { "type": "TplAll",
          "i": -7, "f": 1.5, "d": 2.25, "l": 9000000000, "b": 255, "flag": true, "s": "hello",
          "kind": "Gem", "kindByNumber": 1, "flags": "Jump, Slide",
          "v3": {"x": 1, "y": 2, "z": 3}, "v2": {"x": 4, "y": 5}, "q": {"x": 0, "y": 0, "z": 0, "w": 1},
          "partial": {"y": 20},
          "colour": {"r": 1, "g": 0.5, "b": 0},
          "colours": [{"r": 0, "g": 0, "b": 1, "a": 0.25}],
          "mask": {"value": 6},
          "ints": [1, 2, 3], "names": ["a", "b"],
          "records": [ {"label": "first", "count": 1, "offset": {"z": 4}, "inner": {"label": "deep"}}, {"label": "second"} ],
          "record": null,
          "maybe": 5,
          "hidden": 42,
          "curve": { "Keys": [ {"time": 0, "value": 1}, {"time": 1, "value": 3} ], "PostWrapMode": "Loop" }
        }
      ],
      "children": [
        { "name": "Body", "children": [
            { "name": "ArmL", "layer": 9, "transform": { "position": {"x": -1} } },
            { "name": "ArmR", "active": false }
        ] },
        { "name": "Lane0" }, { "name": "Lane1" }
      ]
    }
    """;

    [Fact]
    public void Template_builds_an_asset_tree_with_every_kind_of_field_and_instantiate_copies_it()
    {
        Write("Characters/Hero", Hero);

        GameObject? asset = Resources.Load<GameObject>("Characters/Hero");
        Assert.NotNull(asset);
        Assert.True(asset!.IsAsset);
        Assert.Same(asset, Resources.Load<GameObject>("Characters/Hero")); // built once, cached
        // Loading builds a whole tree of objects, yet none of them may count as part of the live
        // world; the count rises when a copy is made.
        Assert.Equal(0, World.Current.ObjectCount);

        GameObject hero = EngineObject.Instantiate(asset);
        Assert.False(hero.IsAsset);
        Assert.Equal("Player", hero.Tag);
        Assert.Equal(8, hero.Layer);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        Assert.Equal(90f, hero.Transform.LocalEulerAngles.Y, 3);

        Transform? armL = hero.Transform.Find("Body/ArmL");
        Assert.NotNull(armL);
        Assert.Equal(9, armL!.GameObject.Layer);
        Assert.Equal(-1f, armL.LocalPosition.X);
        Assert.False(hero.Transform.Find("Body/ArmR")!.GameObject.ActiveSelf);
        // ChildCount covers direct children, so ArmL and ArmR under Body are absent, and the order
        // must be that of the JSON array.
        Assert.Equal(new[] { "Body", "Lane0", "Lane1" }, Enumerable.Range(0, hero.Transform.ChildCount).Select(k => hero.Transform.GetChild(k).Name));

        TplAll all = hero.GetComponent<TplAll>()!;
        Assert.Equal(-7, all.i);
        Assert.Equal(1.5f, all.f);
        Assert.Equal(2.25, all.d);
        // The value is above the 32-bit range (2147483647), so reading it through an int would
        // fail here.
        Assert.Equal(9000000000L, all.l);
        Assert.Equal(255, all.b);
        Assert.True(all.flag);
        Assert.Equal("hello", all.s);
        Assert.Equal(TplKind.Gem, all.kind);
        // The JSON gives the number 1, which must map to the enum member with that value: TplKind
        // runs None, Coin, Gem, so 1 is Coin.
        Assert.Equal(TplKind.Coin, all.kindByNumber);
        Assert.Equal(TplFlags.Jump | TplFlags.Slide, all.flags);
        Assert.Equal(new Vector3(1, 2, 3), all.v3);
        Assert.Equal(new Vector2(4, 5), all.v2);
        Assert.Equal(Quaternion.Identity, all.q);
        Assert.Equal(new Vector3(1, 20, 3), all.partial); // absent axes keep the field's value
        Assert.Equal(new TplColour { R = 1, G = 0.5f, B = 0, A = 1 }, all.colour); // no "a": opaque
        Assert.Equal(0.25f, Assert.Single(all.colours).A);
        Assert.Equal(6, all.mask.Value);
        Assert.Equal(new[] { 1, 2, 3 }, all.ints);
        Assert.Equal(new[] { "a", "b" }, all.names);
        Assert.Equal(2, all.records.Count);
        Assert.Equal(("first", 1, 4f, "deep"), (all.records[0].label, all.records[0].count, all.records[0].offset.Z, all.records[0].inner!.label));
        Assert.Equal("second", all.records[1].label);
        Assert.Null(all.record);
        Assert.Equal(5, all.maybe);
        Assert.Equal(42, all.Hidden);
        Assert.Equal(WrapMode.Loop, all.curve!.PostWrapMode);
        // The keys are (0, 1) and (1, 3), so halfway between them the curve must read 2.
        Assert.Equal(2f, all.curve.Evaluate(0.5f), 3);

        // The copy's records are its own, not the asset's.
        TplAll assetAll = asset.GetComponent<TplAll>()!;
        // Two checks are needed: a new list that still held the asset's record objects would pass
        // this one and fail the next.
        Assert.NotSame(assetAll.records, all.records);
        Assert.NotSame(assetAll.records[0], all.records[0]);
    }

    [Fact]
    public void References_point_at_the_parts_of_the_copy_after_instantiate()
    {
        // One path is read according to the type of the field it fills: 'Body/ArmL' gives a
        // GameObject for arm and a Transform for armTransform. An empty path means the root. Where
        // the field type is too general to choose by, 'component' names the one wanted. WriteQ
        // takes its JSON with single quotes, which keeps the nested literals readable.
        WriteQ("Rig", """
        { 'components': [ { 'type': 'TplAll' },
            { 'type': 'TplRefs',
              'arm': {'ref': 'Body/ArmL'},
              'armTransform': {'ref': 'Body/ArmL'},
              'allOnRoot': {'ref': ''},
              'anyComponent': {'ref': 'Body/ArmL', 'component': 'Transform'},
              'self': {'ref': ''},
              'lanes': [ {'ref': 'Lane0'}, {'ref': 'Lane1'} ],
              'record': { 'label': 'r', 'target': {'ref': 'Body'} },
              'fields': { 'type': 'named-type' } } ],
          'children': [ { 'name': 'Body', 'children': [ { 'name': 'ArmL' } ] }, { 'name': 'Lane0' }, { 'name': 'Lane1' } ] }
        """);
        GameObject asset = Resources.Load<GameObject>("Rig")!;
        TplRefs assetRefs = asset.GetComponent<TplRefs>()!;
        // Inside the asset, references point at the asset's own parts; copying then has to move
        // each of them over to the matching part of the copy.
        Assert.Same(asset.Transform.Find("Body/ArmL")!.GameObject, assetRefs.arm);

        // Two copies are made so that a reference left on the asset, or on the other copy, shows
        // up as a wrong object.
        GameObject a = EngineObject.Instantiate(asset);
        GameObject b = EngineObject.Instantiate(asset);
        foreach (GameObject copy in new[] { a, b })
        {
            TplRefs r = copy.GetComponent<TplRefs>()!;
            Transform arm = copy.Transform.Find("Body/ArmL")!;
            Assert.Same(arm.GameObject, r.arm);
            Assert.Same(arm, r.armTransform);
            Assert.Same(arm, r.anyComponent);
            Assert.Same(copy.GetComponent<TplAll>(), r.allOnRoot);
            Assert.Same(copy, r.self);
            Assert.Equal(new[] { copy.Transform.Find("Lane0"), copy.Transform.Find("Lane1") }, r.lanes);
            Assert.Same(copy.Transform.Find("Body"), r.record!.target);
            // The component has a field that is itself called type, which clashes with the key
            // naming the component. Putting it under 'fields' keeps the two apart.
            Assert.Equal("named-type", r.type);
        }
        Assert.NotSame(a.GetComponent<TplRefs>()!.arm, b.GetComponent<TplRefs>()!.arm);
    }

    [Fact]
    public void Resources_nested_templates_and_text_are_loaded_by_path()
    {
        WriteQ("Popups/PopUp-Revive", "{ 'components': [ { 'type': 'TplAll', 'i': 3 } ], 'children': [ { 'name': 'Button' } ] }");
        // File.WriteAllText does not create missing folders, so Texts has to exist before the next
        // line.
        Directory.CreateDirectory(Path.Combine(Root, "Texts"));
        File.WriteAllText(Path.Combine(Root, "Texts", "Intro.txt"), "Once upon a run");
        WriteQ("Hud", """
        { 'components': [ { 'type': 'TplRefs',
              'popup': {'resource': 'Popups/PopUp-Revive'},
              'popupAll': {'resource': 'Popups/PopUp-Revive'},
              'text': {'resource': 'Texts/Intro'} } ],
          'children': [ { 'template': 'Popups/PopUp-Revive', 'name': 'Revive', 'transform': { 'position': {'y': 5} },
                          'components': [ { 'type': 'TplAll', 'i': 4 } ],
                          'children': [ { 'name': 'Extra' } ] } ] }
        """);

        GameObject hud = EngineObject.Instantiate(Resources.Load<GameObject>("Hud")!);
        GameObject popupAsset = Resources.Load<GameObject>("Popups/PopUp-Revive")!;
        TplRefs refs = hud.GetComponent<TplRefs>()!;
        Assert.Same(popupAsset, refs.popup); // a resource stays the shared asset
        Assert.Same(popupAsset.GetComponent<TplAll>(), refs.popupAll);
        Assert.Equal("Once upon a run", refs.text!.Text);

        Transform revive = hud.Transform.Find("Revive")!;
        Assert.Equal(5f, revive.LocalPosition.Y);
        Assert.NotNull(revive.Find("Button"));
        Assert.NotNull(revive.Find("Extra"));
        TplAll[] alls = revive.GameObject.GetComponents<TplAll>();
        // The nested template's own component (3) comes first and the one added by Hud (4)
        // follows. The entry in 'components' adds a second TplAll and does not overwrite the
        // first.
        Assert.Equal(new[] { 3, 4 }, alls.Select(x => x.i));
        Assert.DoesNotContain(popupAsset.GetComponents<TplAll>(), x => x.i == 4); // the nested asset is untouched
    }

    [Fact]
    public void A_template_can_start_from_another_and_override_its_root()
    {
        WriteQ("Coins/Coin", "{ 'name': 'Coin', 'tag': 'Coin', 'components': [ { 'type': 'TplAll', 'i': 1 } ], 'children': [ { 'name': 'Glow' } ] }");
        WriteQ("Coins/BigCoin", "{ 'template': 'Coins/Coin', 'name': 'BigCoin', 'transform': { 'scale': {'x': 2, 'y': 2, 'z': 2} } }");
        GameObject big = EngineObject.Instantiate(Resources.Load<GameObject>("Coins/BigCoin")!);
        // Name and scale come from BigCoin, while tag and component are inherited from Coin
        // because BigCoin does not give them. Instantiate adds "(Clone)" to the name.
        Assert.Equal(("BigCoin(Clone)", "Coin", 2f, 1), (big.Name, big.Tag, big.Transform.LocalScale.X, big.GetComponent<TplAll>()!.i));
        Assert.NotNull(big.Transform.Find("Glow"));
        // The override must land on BigCoin's own tree; a scale of 2 here would mean the shared
        // base asset had been changed.
        Assert.Equal(1f, Resources.Load<GameObject>("Coins/Coin")!.Transform.LocalScale.X);
    }

    [Fact]
    public void Component_types_resolve_by_full_name_and_an_ambiguous_short_name_is_an_error()
    {
        GameObject? left = TemplateLoader.FromJson("{ \"components\": [ { \"type\": \"Brakkon.Engine.Tests.Left.TplTwin\" } ] }");
        // The two twins differ in the value of side, 1 in Left and 2 in Right, so this number
        // shows which type was picked.
        Assert.Equal(1, left!.GetComponent<Left.TplTwin>()!.side);

        // A short name that fits two types is refused, and the message lists both full names so
        // the template's author can copy one.
        Assert.False(TemplateLoader.TryFromJson("{ \"components\": [ { \"type\": \"TplTwin\" } ] }", "Twin.json", out _, out string? error));
        Assert.Equal("Twin.json: $.components[0].type: 'TplTwin' is ambiguous: Brakkon.Engine.Tests.Left.TplTwin, Brakkon.Engine.Tests.Right.TplTwin; write the full name", error);
    }

    [Fact]
    public void Engine_components_are_set_through_their_public_properties_and_keep_them_in_the_copy()
    {
        WriteQ("Anim/Run", "{ 'name': 'Run', 'length': 0.5 }");
        WriteQ("Runner", """
        { 'components': [ { 'type': 'Animator', 'Speed': 2.5, 'UpdateMode': 'UnscaledTime' },
                          { 'type': 'Animation', 'Clip': {'resource': 'Anim/Run'}, 'PlayAutomatically': false, 'Enabled': false } ] }
        """);
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>("Runner")!);
        Animator animator = copy.GetComponent<Animator>()!;
        Assert.Equal((2.5f, AnimatorUpdateMode.UnscaledTime), (animator.Speed, animator.UpdateMode));
        Animation player = copy.GetComponent<Animation>()!;
        // PlayAutomatically and Enabled are both given as false, and the clip arrives through a
        // resource path, so this covers plain properties and a shared asset in one component.
        Assert.Equal(("Run", false, false), (player.Clip!.Name, player.PlayAutomatically, player.Enabled));

        // An unknown key is an error and not skipped, so a misspelling such as 'Sped' cannot leave
        // Speed silently at its default.
        Assert.False(TemplateLoader.TryFromJson("{ \"components\": [ { \"type\": \"Animator\", \"Sped\": 2 } ] }", "Runner.json", out _, out string? error));
        Assert.Equal("Runner.json: $.components[0].Sped: Animator has no field or settable property 'Sped'", error);
    }

    [Fact]
    public void A_collider_is_set_through_its_properties_and_a_bad_size_names_the_field()
    {
        WriteQ("Crate", "{ 'components': [ { 'type': 'BoxCollider', 'Size': {'x': 2, 'y': 3, 'z': 4}, 'Center': {'y': 1}, 'IsTrigger': true } ] }");
        GameObject crate = EngineObject.Instantiate(Resources.Load<GameObject>("Crate")!);
        BoxCollider box = crate.GetComponent<BoxCollider>()!;
        // Center was given as y alone, so the other two axes stay at the 0 the collider starts
        // with.
        Assert.Equal((new Vector3(2, 3, 4), new Vector3(0, 1, 0), true), (box.Size, box.Center, box.IsTrigger));

        // Indexes in the reported path count from 0: two empty children come first, so the faulty
        // one is $.children[2].
        WriteQ("Popups/PopUp-Revive", "{ 'children': [ {}, {}, { 'components': [ { 'type': 'BoxCollider', 'Size': 'big' } ] } ] }");
        Assert.Null(Resources.Load<GameObject>("Popups/PopUp-Revive"));
        Assert.Equal("Popups/PopUp-Revive.json: $.children[2].components[0].Size: expected {x,y,z}, got a string", Assert.Single(Errors));
    }

    [Fact]
    public void A_disabled_behaviour_and_an_inactive_root_stay_so_in_the_copy()
    {
        WriteQ("Sleeper", "{ 'active': false, 'components': [ { 'type': 'TplAll', 'Enabled': false } ] }");
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>("Sleeper")!);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.GetComponent<TplAll>()!.Enabled);
        // With the object now active, the disabled flag is the one thing left that can make
        // IsActiveAndEnabled false. Without this step the next check would pass merely because the
        // object was inactive.
        copy.SetActive(true);
        Assert.False(copy.GetComponent<TplAll>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Instantiate_of_a_live_object_keeps_a_disabled_behaviour_disabled_and_copies_its_fields()
    {
        var live = new GameObject("Live");
        TplAll all = live.AddComponent<TplAll>();
        all.i = 9;
        // The record's target is the live object's own transform, so the copy has to redirect a
        // reference that sits inside a list of plain records, not just one held directly in a
        // field.
        all.records.Add(new TplRecord { label = "kept", target = live.Transform });
        all.Enabled = false;
        GameObject copy = EngineObject.Instantiate(live);
        TplAll copied = copy.GetComponent<TplAll>()!;
        Assert.False(copied.Enabled);
        Assert.Equal(9, copied.i);
        Assert.Same(copy.Transform, Assert.Single(copied.records).target);
    }

    [Fact]
    public void Pools_can_prewarm_hundreds_of_copies_from_one_asset()
    {
        Write("Characters/Hero", Hero);
        GameObject asset = Resources.Load<GameObject>("Characters/Hero")!;
        var copies = new List<GameObject>();
        for (int n = 0; n < 300; n++)
        {
            GameObject c = EngineObject.Instantiate(asset);
            c.SetActive(false);
            copies.Add(c);
        }
        // Six objects a copy gives 1800. Inactive copies count, and the asset does not, or the
        // total would be 1806.
        Assert.Equal(300 * 6, World.Current.ObjectCount);
        Assert.All(copies, c => Assert.Equal(2, c.GetComponent<TplAll>()!.records.Count));
    }

    /// <summary>
    /// Each row holds the resource path, the template in single-quoted JSON, and the start of the
    /// expected message. Messages have the shape file, JSON path from the root $, then reason, as
    /// in "Bad.json: $.components[0].b: 256 is out of range for Byte". The expected text is
    /// compared as a prefix, so a row may leave off a tail such as the position within a malformed
    /// line.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        { "Popups/Bad", "{ 'children': [ {}, {}, { 'components': [ { 'type': 'TplAll', 'v3': 'up' } ] } ] }",
          "Popups/Bad.json: $.children[2].components[0].v3: expected {x,y,z}, got a string" },
        { "Bad", "{ 'components': [ { 'type': 'Nope' } ] }", "Bad.json: $.components[0].type: unknown Component type 'Nope'" },
        { "Bad", "{ 'components': [ { 'v3': {} } ] }", "Bad.json: $.components[0]: a component needs a \"type\"" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'nope': 1 } ] }", "Bad.json: $.components[0].nope: TplAll has no field 'nope'" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'Flag': true } ] }", "Bad.json: $.components[0].Flag: TplAll has no field 'Flag' (did you mean 'flag'?)" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'curve': { 'Length': 3 } } ] }", "Bad.json: $.components[0].curve.Length: property 'Length' of AnimationCurve cannot be set" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'curve': { 'Keys': [ { 'time': 'soon' } ] } } ] }", "Bad.json: $.components[0].curve.Keys[0].time: expected a number, got a string" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'notSerialised': 1 } ] }", "Bad.json: $.components[0].notSerialised: field 'notSerialised' of TplAll is not serialised" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'NotSerialised': 1 } ] }", "Bad.json: $.components[0].NotSerialised: 'NotSerialised' of TplAll is a property" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'i': 2.5 } ] }", "Bad.json: $.components[0].i: expected a whole number, got 2.5" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'b': 256 } ] }", "Bad.json: $.components[0].b: 256 is out of range for Byte" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'flag': 1 } ] }", "Bad.json: $.components[0].flag: expected true or false, got a number" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'kind': 'Diamond' } ] }", "Bad.json: $.components[0].kind: 'Diamond' is not a TplKind (None, Coin, Gem)" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'kind': 7 } ] }", "Bad.json: $.components[0].kind: 7 is not a TplKind" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'ints': [1, 'x'] } ] }", "Bad.json: $.components[0].ints[1]: expected a whole number, got a string" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'records': [ { 'inner': { 'count': 'x' } } ] } ] }", "Bad.json: $.components[0].records[0].inner.count: expected a whole number, got a string" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'v3': { 'x': 1, 'w': 2 } } ] }", "Bad.json: $.components[0].v3.w: Vector3 has no field 'w' (expected {x,y,z})" },
        { "Bad", "{ 'components': [ { 'type': 'TplAll', 'i': 1, 'i': 2 } ] }", "Bad.json: $.components[0].i: key given twice" },
        { "Bad", "{ 'components': [ { 'type': 'TplRefs', 'arm': {'ref': 'Body/ArmX'} } ], 'children': [ { 'name': 'Body' } ] }",
          "Bad.json: $.components[0].arm.ref: no object 'Body/ArmX' in this template ('Body' has no child 'ArmX')" },
        { "Bad", "{ 'components': [ { 'type': 'TplRefs', 'arm': {'ref': 'A'} } ], 'children': [ { 'name': 'A' }, { 'name': 'A' } ] }",
          "Bad.json: $.components[0].arm.ref: 'A' is ambiguous" },
        { "Bad", "{ 'components': [ { 'type': 'TplRefs', 'allOnRoot': {'ref': 'A'} } ], 'children': [ { 'name': 'A' } ] }",
          "Bad.json: $.components[0].allOnRoot: 'A' has no TplAll" },
        { "Bad", "{ 'components': [ { 'type': 'TplRefs', 'arm': 'Body' } ] }", "Bad.json: $.components[0].arm: expected {\"ref\": path} or {\"resource\": path}, got a string" },
        { "Bad", "{ 'components': [ { 'type': 'TplRefs', 'arm': {'ref': '', 'extra': 1} } ] }", "Bad.json: $.components[0].arm.extra: unexpected key in a reference" },
        { "Bad", "{ 'components': [ { 'type': 'TplRefs', 'popup': {'resource': 'Popups/Nope'} } ] }",
          "Bad.json: $.components[0].popup.resource: GameObject resource 'Popups/Nope' is missing or broken" },
        { "Bad", "{ 'children': [ { 'colour': 'red' } ] }", "Bad.json: $.children[0].colour: unknown key" },
        { "Bad", "{ 'layer': 'NoSuchLayer' }", "Bad.json: $.layer: no layer is named 'NoSuchLayer'" },
        { "Bad", "{ 'layer': 40 }", "Bad.json: $.layer: layer 40 is not 0 to 31" },
        { "Bad", "{ 'transform': { 'position': [1, 2, 3] } }", "Bad.json: $.transform.position: expected {x,y,z}, got an array" },
        { "Bad", "{ 'transform': { 'spin': {} } }", "Bad.json: $.transform.spin: unknown key" },
        { "Bad", "{ 'components': [ { 'type': 'Transform' } ] }", "Bad.json: $.components[0].type: every object has a Transform" },
        { "Bad", "{ 'children': [ { 'template': 'Bad' } ] }", "Bad.json: $.children[0].template: the template includes itself (Bad -> Bad)" },
        { "Bad", "{ 'components': [ { 'type': 'TplRefs', 'popup': {'resource': 'Bad'} } ] }", "Bad.json: $.components[0].popup.resource: template 'Bad' is the one being loaded" },
        { "Bad", "{ 'name': 'x', ", "Bad.json: $: malformed JSON at line 1" },
        { "Bad", "[1, 2]", "Bad.json: $: expected an object, got an array" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_logs_one_line_naming_file_path_and_field_and_loads_as_null(string path, string json, string expected)
    {
        WriteQ(path, json);
        GameObject? asset = null;
        // The load runs inside Record.Exception so that an escaping exception becomes a value to
        // check: bad content must end in a null result and a log entry, not a throw.
        Exception? thrown = Record.Exception(() => asset = Resources.Load<GameObject>(path));
        Assert.Null(thrown);
        Assert.Null(asset);
        Assert.Contains(Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        // Counts the errors that name this file, so one fault gives one line. Errors about another
        // path are not counted, which matters where the template asks for a resource that does not
        // exist.
        Assert.Equal(1, Errors.Count(e => e.Contains(path + ".json", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_template_logs_the_path_asked_for_and_returns_null()
    {
        GameObject? asset = Resources.Load<GameObject>("Popups/PopUp-Missing");
        Assert.Null(asset);
        // Searches Logged and not Errors, so the test fixes the text of the message but not its
        // severity.
        Assert.Contains(Logged, l => l.text.Contains("Popups/PopUp-Missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    public void A_path_that_leaves_the_resources_folder_loads_nothing(string path)
    {
        // A readable template is placed just outside Root, so a null result comes from the path
        // being refused and not from there being nothing to find. The finally block removes it
        // even when the assertion fails.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Root)!, "outside.json"), "{}");
        try { Assert.Null(Resources.Load<GameObject>(path)); }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(Root)!, "outside.json")); }
    }

    [Fact]
    public void FromJson_builds_without_a_file_and_reports_faults_by_the_given_name()
    {
        GameObject? ok = TemplateLoader.FromJson("""{ "name": "Coin", "components": [ { "type": "TplAll", "i": 1 } ] }""", "inline");
        Assert.Equal("Coin", ok!.Name);
        Assert.True(ok.IsAsset);

        // The given name goes into the message as it stands; "Coin.json" appears there because the
        // caller passed the extension. On failure the out object is null and the error carries the
        // reason.
        Assert.False(TemplateLoader.TryFromJson("""{ "components": [ { "type": "TplAll", "i": "one" } ] }""", "Coin.json", out GameObject? bad, out string? error));
        Assert.Null(bad);
        Assert.Equal("Coin.json: $.components[0].i: expected a whole number, got a string", error);
    }
}
