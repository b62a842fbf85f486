namespace Quiz.Client;

// Placeholders: the game-state models that the start-up registers and the game state does not have yet.

public class XAchievementsModel : XModel { }
public class XBehaviorService : XModel { }
public class XCardModel : XModel { }
public class XGameRestoreModel : XModel { }
