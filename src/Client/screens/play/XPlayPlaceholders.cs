namespace Quiz.Client;

// Placeholders: the panels the start-up registers, each a bare view until its screen is built.

public class XDuelPanel : XView { }
public class XNewGamePanel : XView { }
public class XSecondChance : XView { }
public class XViewProblemPanel : XView { }
public class XDoubtReturnPanel : XView { }
public class XDoubtMessagePanel : XView { }
