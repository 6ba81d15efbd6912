using System.Diagnostics.CodeAnalysis;

// The game's classes keep the names, casing and namespaces they were given: scene files, replays and the level
// designer's settings name them, and so do the people who know the game. Only those names are exempt, one by one;
// the game's own additions (namespace Heartstrings.Game) follow .NET naming like the rest of the code.

// Namespaces (each declaration names its parents too)
[assembly: SuppressMessage("Naming", "CA1707", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.ControllerRelated", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.ControllerRelated", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.ElementRelated", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.ElementRelated", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.ViewRelated", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.ViewRelated", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.Utilities", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "namespace", Target = "~N:_Quillmoor._Scripts.Utilities", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "namespace", Target = "~N:_Brenvik._Scripts.Analytics", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "namespace", Target = "~N:_Brenvik._Scripts.Analytics", Justification = "given name")]

// Classes that live in the global namespace
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:AdjustController", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:GameAnalyticsController", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:PickUpItemType", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:Quit", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:CenterOfMass", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:CollectElement", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:DirectionPath", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:FireArea", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:GroundHit", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:PlayerController", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:PowerUp", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:RagDoll", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:SlowmoToggler", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:poses", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:AllLevelInfo", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:BKConstant", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:LevelData", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:SplashController", Justification = "given namespace")]
[assembly: SuppressMessage("Design", "CA1050", Scope = "type", Target = "~T:testanim", Justification = "given namespace")]

// Lower-case and underscored names of classes, members and parameters
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:_Quillmoor._Scripts.ControllerRelated.gameManager", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:_Quillmoor._Scripts.ControllerRelated.cameraManager", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:poses", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:testanim", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:_Quillmoor._Scripts.ControllerRelated.gameManager.instance", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:_Quillmoor._Scripts.ControllerRelated.UIController.instance", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:_Quillmoor._Scripts.ControllerRelated.cameraManager.instance", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:_Quillmoor._Scripts.ControllerRelated.HapticController.instance", Justification = "given name")]
// the sound controller is published the way every scene-wide controller is
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:_Quillmoor._Scripts.ControllerRelated.SoundController.instance", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:_Quillmoor._Scripts.ControllerRelated.gameManager._gameState", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:_Quillmoor._Scripts.ControllerRelated.gameManager.m_GroundHit", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ControllerRelated.gameManager.checkBallIsStillRemoved", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ControllerRelated.gameManager.startWalkAnimation", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ControllerRelated.gameManager.walking", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ControllerRelated.gameManager.callHug", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ControllerRelated.gameManager.startHugAnimation", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ControllerRelated.UIController.cashIncrease", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ControllerRelated.cameraManager.gotoEndCam", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:_Quillmoor._Scripts.ElementRelated.LiftElement.m_rigidbody", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:_Quillmoor._Scripts.ElementRelated.ObstacleElement._rigidBody", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:_Quillmoor._Scripts.ElementRelated.ObstacleElement._renderer", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:_Quillmoor._Scripts.ElementRelated.PlayerElement.m_Rigidbody", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ElementRelated.PlayerElement.ShowEmotion(_Quillmoor._Scripts.ElementRelated.EmotionType)", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:_Quillmoor._Scripts.ElementRelated.NPCElement.ShowEmotion(_Quillmoor._Scripts.ElementRelated.EmotionType)", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:BKConstant.levelInfo", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:BKConstant.hasCheckedSavedLevelLogic", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:BKConstant.scoreAmount", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:BKConstant.hapticOn", Justification = "given name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:BKConstant.CheckLevelExists(System.Int32)", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:_Quillmoor._Scripts.ElementRelated.PlayerElement.ShowEmotion(_Quillmoor._Scripts.ElementRelated.EmotionType)", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:_Quillmoor._Scripts.ElementRelated.NPCElement.ShowEmotion(_Quillmoor._Scripts.ElementRelated.EmotionType)", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:BKConstant.CheckLevelExists(System.Int32)", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~F:_Quillmoor._Scripts.ControllerRelated.GameState.FIRSTCAM_MOVE_COMPLETE", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~F:_Quillmoor._Scripts.ElementRelated.ObstacleType.GRAVITY_FALL", Justification = "given name")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Heartstrings.Game.LevelReporter`1.GameManager_GameStateChanged(_Quillmoor._Scripts.ControllerRelated.GameState,_Quillmoor._Scripts.ControllerRelated.GameState)", Justification = "given name")]

// Fields of the classes' given field lists that nothing reads
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~F:_Quillmoor._Scripts.ControllerRelated.gameManager.velocity", Justification = "part of the class's fields")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:_Quillmoor._Scripts.ControllerRelated.InputController.endHitPont", Justification = "part of the class's fields")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:_Quillmoor._Scripts.ElementRelated.LiftElement.m_rigidbody", Justification = "part of the class's fields")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:_Quillmoor._Scripts.ElementRelated.RopeElement.currentRope", Justification = "part of the class's fields")]

// Operations a scene binds to a button or an animation event: a binding calls a public method of a component
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:SlowmoToggler.Slowmo(System.Boolean)", Justification = "bound from scenes")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:SplashController.Init", Justification = "bound from scenes")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:SplashController.ChangeSavelevel1", Justification = "bound from scenes")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:SplashController.DeletData", Justification = "bound from scenes")]

// Each analytics controller's Instance is the live copy of that controller
[assembly: SuppressMessage("Design", "CA1000", Scope = "member", Target = "~P:Heartstrings.Game.LevelReporter`1.Instance", Justification = "GameAnalyticsController.Instance and its siblings")]
