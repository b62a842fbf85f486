using Quiz.Engine;

namespace Quiz.Client;

// Placeholders: the panels the start-up registers, each a bare view until its screen is built.

public class XAchievePanel : XView { }
public class XGetGift : XView { }
