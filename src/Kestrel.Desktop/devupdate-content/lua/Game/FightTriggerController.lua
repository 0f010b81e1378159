-- Trigger contacts between roles; the least game only counts them.
FightTriggerController = { contacts = 0 }

function FightTriggerController.OnTriggerEnter(role, other)
    FightTriggerController.contacts = FightTriggerController.contacts + 1
end

function FightTriggerController.OnTriggerStay(role, other)
end

function FightTriggerController.OnTriggerExit(role, other)
    FightTriggerController.contacts = math.max(0, FightTriggerController.contacts - 1)
end
